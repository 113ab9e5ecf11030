using Engine.Scene;

namespace Engine.Physics;

/// <summary>What a trigger notice carries: the collider that came in, its node and that node's tag at the moment of entry.</summary>
public readonly record struct TriggerContact(Collider Other, Node OtherNode, string OtherTag);

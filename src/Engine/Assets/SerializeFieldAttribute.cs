namespace Engine.Assets;

/// <summary>Marks a non-public field of a behaviour (or of a record inside one) as part of its serialised state.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;

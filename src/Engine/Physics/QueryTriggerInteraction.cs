namespace Engine.Physics;

/// <summary>Whether a query reports trigger colliders; queries leave them out unless asked.</summary>
public enum QueryTriggerInteraction
{
    Ignore,
    Collide,
}

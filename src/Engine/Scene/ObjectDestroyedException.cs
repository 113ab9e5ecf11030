namespace Engine.Scene;

/// <summary>Thrown when a member of a node or behaviour is used after it was destroyed.</summary>
public sealed class ObjectDestroyedException : InvalidOperationException
{
    public ObjectDestroyedException(string typeName, string name)
        : base($"The {typeName} \"{name}\" has been destroyed but is still being accessed.")
    {
    }
}

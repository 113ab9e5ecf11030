namespace Engine.Scripting;

/// <summary>A script passed an argument that does not convert to the parameter's type.</summary>
public sealed class LuaArgumentException(int position, string message) : Exception(message)
{
    /// <summary>1-based stack position of the argument (self counts as 1 for instance members).</summary>
    public int Position { get; } = position;

    /// <summary>The name of the parameter at that position, once the member that read it is known.</summary>
    public string? Parameter { get; set; }
}

namespace Engine.Backend;

/// <summary>How the debug options panel shows and edits one option.</summary>
public enum DebugOptionKind
{
    Int,
    Float,
    Bool,
    /// <summary>A property of another type: shown as text, not edited.</summary>
    Other,
    /// <summary>A method without parameters: a button.</summary>
    Action,
}

namespace Engine.Text;

/// <summary>A generated line: its first character, its height and its top, in generator pixels relative to the pivot (y up).</summary>
public struct UILineInfo
{
    public int StartCharIdx;
    public float Height;
    public float TopY;

    /// <summary>Extra space above the line from line spacing (0 at spacing 1 or less).</summary>
    public float Leading;
}

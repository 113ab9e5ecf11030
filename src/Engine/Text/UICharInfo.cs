using System.Numerics;

namespace Engine.Text;

/// <summary>Where a character of the text was placed: its pen position (x, and y = the top of its line) and its advance, in generator pixels.</summary>
public struct UICharInfo
{
    public Vector2 CursorPos;
    public float CharWidth;
}

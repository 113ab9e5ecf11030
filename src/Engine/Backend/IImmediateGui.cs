using System.Numerics;

namespace Engine.Backend;

/// <summary>
/// Immediate-mode drawing for development overlays, on top of the finished frame. Coordinates are screen pixels
/// from the bottom-left corner; a box (x, y, width, height) has its lower-left corner at (x, y). Colours are RGBA 0..1.
/// </summary>
public interface IImmediateGui
{
    void FillRectangle(float x, float y, float width, float height, Vector4 color);

    /// <summary>One line of text whose top-left corner is at (x, top).</summary>
    void DrawText(string text, float x, float top, int fontSize, Vector4 color);

    float MeasureText(string text, int fontSize);

    /// <summary>Limits drawing to the box until <see cref="EndClip"/>.</summary>
    void BeginClip(float x, float y, float width, float height);

    void EndClip();
}

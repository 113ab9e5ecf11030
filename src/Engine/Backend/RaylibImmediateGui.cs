using System.Numerics;
using Engine.Scene;
using Raylib_cs;

namespace Engine.Backend;

/// <summary>Immediate-mode drawing with raylib's default font; turns the engine's bottom-left coordinates into raylib's top-left ones.</summary>
internal sealed class RaylibImmediateGui : IImmediateGui
{
    public void FillRectangle(float x, float y, float width, float height, Vector4 color) =>
        Raylib.DrawRectangleRec(new Rectangle(x, Screen.Height - y - height, width, height), ToColor(color));

    public void DrawText(string text, float x, float top, int fontSize, Vector4 color) =>
        Raylib.DrawText(text, (int)x, (int)(Screen.Height - top), fontSize, ToColor(color));

    public float MeasureText(string text, int fontSize) => Raylib.MeasureText(text, fontSize);

    public void BeginClip(float x, float y, float width, float height) =>
        Raylib.BeginScissorMode((int)x, (int)(Screen.Height - y - height), (int)width, (int)height);

    public void EndClip() => Raylib.EndScissorMode();

    private static Raylib_cs.Color ToColor(Vector4 c) =>
        new((byte)(Math.Clamp(c.X, 0, 1) * 255), (byte)(Math.Clamp(c.Y, 0, 1) * 255), (byte)(Math.Clamp(c.Z, 0, 1) * 255), (byte)(Math.Clamp(c.W, 0, 1) * 255));
}

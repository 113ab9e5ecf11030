/*
 * Keeps the fixed screen size, scale factors and iPhone X heights in one place, as unchanging
 * values.
 */
using System.Numerics;

namespace Veltrane.GameFramework;

public static class GameDefine
{
    public static readonly Vector2 ScreenSize = new(640, 960);
    public const float WidthMaxScale = 0.67f;
    public const float StandaloneScale = 0.42f;
    public const int iPhoneX_Top_Height = 54;
    public const int iPhoneX_Botton_Height = 37;
}

/*
 * Trims a quad in place to a sweep of up to a quarter turn around one corner. The public Cut turns
 * the fill into an angle and passes its cosine and sine to the private Cut, once for positions and
 * once for texture coordinates, so the picture is cropped with the shape and not squeezed. Both
 * spans need four entries in the same corner order.
 */
using System.Numerics;

namespace Engine.Widgets;

/// <summary>
/// Cuts a quad (corners bottom-left, top-left, top-right, bottom-right) to the part swept by an angle from one
/// corner: the geometry of radial fills. Fill below 0.001 draws nothing; above 0.999 the quad stays whole.
/// </summary>
internal static class RadialFill
{
    public static bool Cut(Span<Vector2> xy, Span<Vector2> uv, float fill, bool invert, int corner)
    {
        if (fill < 0.001f) return false;
        // Odd corners swap the roles of their two edges, so this flip keeps the turn the same way
        // round at every corner: counter-clockwise, with y up, when the caller passes false.
        if ((corner & 1) == 1) invert = !invert;
        if (!invert && fill > 0.999f) return true;
        float angle = Math.Clamp(fill, 0f, 1f);
        if (invert) angle = 1f - angle;
        angle *= MathF.PI / 2f;
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        Cut(xy, cos, sin, invert, corner);
        Cut(uv, cos, sin, invert, corner);
        return true;
    }

    private static void Cut(Span<Vector2> xy, float cos, float sin, bool invert, int corner)
    {
        int i0 = corner, i1 = (corner + 1) % 4, i2 = (corner + 2) % 4, i3 = (corner + 3) % 4;
        if ((corner & 1) == 1)
        {
            if (sin > cos)
            {
                cos /= sin;
                sin = 1f;
                if (invert)
                {
                    xy[i1].X = Lerp(xy[i0].X, xy[i2].X, cos);
                    xy[i2].X = xy[i1].X;
                }
            }
            else if (cos > sin)
            {
                sin /= cos;
                cos = 1f;
                if (!invert)
                {
                    xy[i2].Y = Lerp(xy[i0].Y, xy[i2].Y, sin);
                    xy[i3].Y = xy[i2].Y;
                }
            }
            else
            {
                cos = 1f;
                sin = 1f;
            }
            if (!invert) xy[i3].X = Lerp(xy[i0].X, xy[i2].X, cos);
            else xy[i1].Y = Lerp(xy[i0].Y, xy[i2].Y, sin);
        }
        else
        {
            if (cos > sin)
            {
                sin /= cos;
                cos = 1f;
                if (!invert)
                {
                    // Below half the sweep the cutting line meets the far side: corner 0 at fill
                    // 0.25 has sin/cos = 0.414, so i1 and i2 both go 41.4% up and the result is a
                    // triangle.
                    xy[i1].Y = Lerp(xy[i0].Y, xy[i2].Y, sin);
                    xy[i2].Y = xy[i1].Y;
                }
            }
            else if (sin > cos)
            {
                cos /= sin;
                sin = 1f;
                if (invert)
                {
                    xy[i2].X = Lerp(xy[i0].X, xy[i2].X, cos);
                    xy[i3].X = xy[i2].X;
                }
            }
            else
            {
                cos = 1f;
                sin = 1f;
            }
            // The branch above changed at most the other coordinate of i2, so the one read here is
            // still uncut.
            if (invert) xy[i3].Y = Lerp(xy[i0].Y, xy[i2].Y, sin);
            else xy[i1].X = Lerp(xy[i0].X, xy[i2].X, cos);
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

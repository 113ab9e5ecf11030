using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;

namespace Veltrane.GameFramework;

/// <summary>
/// One region of a fog texture that the scripts clear, at once or gradually: the pixels it lists, each with its
/// current and target alpha, packed two values to an integer in arrays from the shared pools, and optional reveal
/// windows that open it outwards from its centre. A disposed hole ignores later calls. Main thread only.
/// </summary>
public sealed class FogHole
{
    /// <summary>Half the width of a reveal window.</summary>
    public const float rangeStep = 0.05f;
    public const int bitNum = 16;
    public const int bitX = 65535;

    /// <summary>Scale of packed alphas and windows.</summary>
    public const int alphaNum = 10000;

    public Rect rect;
    public int area;
    public int count;
    public Texture2D texture;
    public (int Width, int Height) texSize;

    /// <summary>Fog colour written with every pixel; its alpha holds the last alpha written.</summary>
    public Color color;
    public int[]? axisList;
    public int[]? aList;
    public bool hasCenter;
    public Vector2 center;
    public int[]? gradientList;
    public bool[]? finishList;

    private bool m_disposed;

    /// <summary>A hole over <paramref name="rect"/> (texture pixels); without a centre (a coordinate 0) it has no reveal windows.</summary>
    public FogHole(Texture2D texture, Color color, Rect rect, Vector2 center)
    {
        this.texture = texture;
        this.color = color;
        this.rect = rect;
        this.center = center;
        texSize = (texture.Width, texture.Height);
        hasCenter = center.X != 0f && center.Y != 0f;
        area = (int)(rect.Width * rect.Height);
        // Sized for every pixel a builder may visit: the rounded bounds, clipped to the texture (the truncated
        // area can be smaller than that for fractional edges).
        var (x0, y0, x1, y1) = VisitedBounds(rect, texSize.Width, texSize.Height);
        int capacity = (x1 - x0) * (y1 - y0);
        axisList = CustomArrayPool<int>.Get(capacity);
        aList = CustomArrayPool<int>.Get(capacity);
    }

    /// <summary>The pixel columns x0 to x1 - 1 and rows y0 to y1 - 1 a builder visits: edges rounded half to even, clipped to the texture.</summary>
    public static (int X0, int Y0, int X1, int Y1) VisitedBounds(Rect rect, int width, int height)
    {
        int x0 = Math.Clamp((int)MathF.Round(rect.X), 0, width), x1 = Math.Clamp((int)MathF.Round(rect.X + rect.Width), 0, width);
        int y0 = Math.Clamp((int)MathF.Round(rect.Y), 0, height), y1 = Math.Clamp((int)MathF.Round(rect.Y + rect.Height), 0, height);
        return (x0, y0, Math.Max(x0, x1), Math.Max(y0, y1));
    }

    public int Count => count;

    public (int Width, int Height) Size => texSize;

    /// <summary>Lists the pixel only when the hole makes it clearer (its target below its current alpha).</summary>
    public void AddPixel(int x, int y, float tarA, float curA)
    {
        if (m_disposed || !(tarA < curA) || count >= axisList!.Length) return;
        axisList[count] = x + (y << bitNum);
        aList![count] = Pack(curA, tarA);
        count++;
    }

    /// <summary>
    /// Reveal windows: the nearest pixels open while the progress runs from 0 to 0.1, the farthest from 0.9 to 1;
    /// when all lie at one distance every window is 0 to 0. Nothing without a centre.
    /// </summary>
    public void CaclRange()
    {
        if (m_disposed || !hasCenter) return;
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < count; i++)
        {
            float d = DistanceToCenter(i);
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
        ReleaseWindows();
        gradientList = CustomArrayPool<int>.Get(count);
        finishList = CustomArrayPool<bool>.Get(count);
        for (int i = 0; i < count; i++)
        {
            if (max <= min) continue;
            float c = (DistanceToCenter(i) - min) / (max - min) * 0.9f + rangeStep;
            gradientList[i] = Pack(c - rangeStep, c + rangeStep);
        }
    }

    /// <summary>Every pixel at the blend from current to target by <paramref name="precent"/> (the target from 1 on); uploads when asked.</summary>
    public void SetPixel(float precent, bool isApply)
    {
        if (m_disposed) return;
        for (int i = 0; i < count; i++)
        {
            float alpha = precent >= 1f ? Target(i) : Lerp(Current(i), Target(i), Math.Clamp(precent, 0f, 1f));
            Write(i, alpha);
        }
        if (isApply) texture.Apply();
    }

    /// <summary>The outward reveal: each pixel blends through its own window and is left alone once done; always uploads.</summary>
    public void SetPixelGradient(float precent)
    {
        if (m_disposed) return;
        if (gradientList is null || finishList is null)
        {
            SetPixel(precent, true);
            return;
        }
        for (int i = 0; i < count; i++)
        {
            if (finishList[i]) continue;
            float start = Low(gradientList[i]) / (float)alphaNum, end = High(gradientList[i]) / (float)alphaNum;
            if (precent < start) continue;
            float alpha;
            if (precent >= end)
            {
                alpha = Target(i);
                finishList[i] = true;
            }
            else
            {
                alpha = Lerp(Current(i), Target(i), (precent - start) / (end - start));
            }
            Write(i, alpha);
        }
        texture.Apply();
    }

    public void GetAxis(int index, out int column, out int row)
    {
        column = axisList![index] & bitX;
        row = axisList[index] >> bitNum;
    }

    public float GetAlpha(int index) => Target(index);

    /// <summary>Replaces the target alpha, keeping the current one.</summary>
    public void SetAlpha(int index, float tarA) => aList![index] = Pack(Current(index), tarA);

    /// <summary>Gives the arrays back to their pools; they may serve another hole at once.</summary>
    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        CustomArrayPool<int>.Release(axisList);
        CustomArrayPool<int>.Release(aList);
        ReleaseWindows();
        axisList = null;
        aList = null;
    }

    private void ReleaseWindows()
    {
        CustomArrayPool<int>.Release(gradientList);
        CustomArrayPool<bool>.Release(finishList);
        gradientList = null;
        finishList = null;
    }

    private void Write(int index, float alpha)
    {
        GetAxis(index, out int x, out int y);
        color.A = alpha;
        texture.SetPixel(x, y, color);
    }

    private float DistanceToCenter(int index)
    {
        GetAxis(index, out int x, out int y);
        return Vector2.Distance(center, new Vector2(x, y));
    }

    private float Current(int index) => Low(aList![index]) / (float)alphaNum;

    private float Target(int index) => High(aList![index]) / (float)alphaNum;

    private static int Pack(float low, float high) => Scaled(low) + (Scaled(high) << bitNum);

    // Truncated, but a value read back from a packing (n / 10000 in single precision, a hair below n / 10000)
    // packs to n again, so reading and rewriting a target leaves it as it was.
    private static int Scaled(float value) => (int)(value * alphaNum + 0.001f);

    private static int Low(int packed) => (ushort)(packed & bitX);

    private static int High(int packed) => packed >> bitNum;

    private static float Lerp(float from, float to, float t) => from + (to - from) * t;
}

using System.Globalization;

namespace Desktop.Tests;

/// <summary>What an X window shows, read with ImageMagick as 8-bit RGBA rows.</summary>
public sealed class WindowCapture
{
    private readonly byte[] m_rgba;

    private WindowCapture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        m_rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    public static WindowCapture Take(XvfbSession x, string windowName, string folder)
    {
        string png = Path.Combine(folder, "capture.png");
        x.Run("import", $"-window {windowName} {png}");
        return Read(x, png, folder);
    }

    /// <summary>A PNG file decoded by ImageMagick.</summary>
    public static WindowCapture Read(XvfbSession x, string png, string folder)
    {
        string raw = Path.Combine(folder, "capture.rgba");
        string[] size = x.Run("identify", $"-format \"%w %h\" {png}").Split(' ');
        x.Run("convert", $"{png} -depth 8 rgba:{raw}");
        return new WindowCapture(int.Parse(size[0], CultureInfo.InvariantCulture), int.Parse(size[1], CultureInfo.InvariantCulture), File.ReadAllBytes(raw));
    }

    /// <summary>The pixel at (x, y) counted from the bottom-left, as the engine counts screen pixels.</summary>
    public (byte R, byte G, byte B) Pixel(int x, int yFromBottom)
    {
        int o = ((Height - 1 - yFromBottom) * Width + x) * 4;
        return (m_rgba[o], m_rgba[o + 1], m_rgba[o + 2]);
    }
}

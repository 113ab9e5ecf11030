using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>What an X window shows, read with ImageMagick's import as 8-bit RGBA rows from the top.</summary>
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

    public static WindowCapture Take(string display, string windowName, string folder)
    {
        string png = Path.Combine(folder, "capture.png");
        Run("import", display, "-window", windowName, png);
        string size = Run("identify", display, "-format", "%w %h", png);
        string[] parts = size.Split(' ');
        int width = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
        int height = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
        string raw = Path.Combine(folder, "capture.rgba");
        Run("convert", display, png, "-depth", "8", "rgba:" + raw);
        return new WindowCapture(width, height, File.ReadAllBytes(raw));
    }

    /// <summary>The pixel at (x, y) counted from the bottom-left, as the engine counts screen pixels.</summary>
    public (byte R, byte G, byte B) Pixel(int x, int yFromBottom)
    {
        int row = Height - 1 - yFromBottom;
        int o = (row * Width + x) * 4;
        return (m_rgba[o], m_rgba[o + 1], m_rgba[o + 2]);
    }

    private static string Run(string tool, string display, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display;
        foreach (string arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(20000))
        {
            process.Kill();
            throw new TimeoutException($"{tool} did not finish within 20 s.");
        }
        if (process.ExitCode != 0) throw new InvalidOperationException($"{tool} failed ({process.ExitCode}): {error.Result}");
        return output.Result;
    }
}

using System.Globalization;
using System.Text;

namespace Desktop.Tests;

/// <summary>Ink pixels of a line of text (y up), with what the checks read from them.</summary>
internal sealed class TextInk
{
    private readonly HashSet<(int X, int Y)> m_pixels;

    private TextInk(HashSet<(int X, int Y)> pixels) => m_pixels = pixels;

    public int Count => m_pixels.Count;

    public int Width => m_pixels.Count == 0 ? 0 : m_pixels.Max(p => p.X) - m_pixels.Min(p => p.X) + 1;

    public static TextInk From(HashSet<(int X, int Y)> pixels) => new(pixels);

    /// <summary>
    /// Runs of columns with ink in the connector band: the row holding the most ink (the baseline stroke that
    /// joined Arabic letters share) and the row above it.
    /// </summary>
    public int ConnectorRuns()
    {
        int baseline = m_pixels.GroupBy(p => p.Y).OrderByDescending(g => g.Count()).First().Key;
        var columns = m_pixels.Where(p => p.Y == baseline || p.Y == baseline + 1).Select(p => p.X).Distinct().Order().ToList();
        int runs = columns.Count == 0 ? 0 : 1;
        for (int i = 1; i < columns.Count; i++)
            if (columns[i] > columns[i - 1] + 1) runs++;
        return runs;
    }

    /// <summary>The text drawn by ImageMagick with the font at the pixel size, black on white.</summary>
    public static TextInk Render(string folder, string font, string text, int size)
    {
        string pgm = Path.Combine(folder, "reference.pgm");
        Label(font, text, size, "-depth", "8", pgm);
        byte[] bytes = File.ReadAllBytes(pgm);
        // Binary PGM: "P5", width, height, maximum, each followed by white space, then the rows top down.
        int offset = 0;
        string[] header = new string[4];
        for (int field = 0; field < 4; field++)
        {
            while (char.IsWhiteSpace((char)bytes[offset])) offset++;
            int start = offset;
            while (!char.IsWhiteSpace((char)bytes[offset])) offset++;
            header[field] = Encoding.ASCII.GetString(bytes, start, offset - start);
        }
        offset++;
        int width = int.Parse(header[1], CultureInfo.InvariantCulture), height = int.Parse(header[2], CultureInfo.InvariantCulture);
        var pixels = new HashSet<(int X, int Y)>();
        for (int row = 0; row < height; row++)
            for (int column = 0; column < width; column++)
                // Ink as dark as the window's text is light (LaunchShot counts channels above 170).
                if (bytes[offset + row * width + column] < 85) pixels.Add((column, height - 1 - row));
        return new TextInk(pixels);
    }

    /// <summary>The width ImageMagick lays the text out at with the font at the pixel size: the sum of its glyphs' advances.</summary>
    public static int Advance(string font, string text, int size) =>
        int.Parse(Label(font, text, size, "-format", "%w", "info:"), CultureInfo.InvariantCulture);

    /// <summary>Runs ImageMagick on a label of the text; its standard output.</summary>
    private static string Label(string font, string text, int size, params string[] output)
    {
        var info = new System.Diagnostics.ProcessStartInfo("convert") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string argument in new[] { "-density", "72", "-pointsize", size.ToString(CultureInfo.InvariantCulture), "-font", font, "label:" + text }.Concat(output))
            info.ArgumentList.Add(argument);
        using var convert = System.Diagnostics.Process.Start(info)!;
        string printed = convert.StandardOutput.ReadToEnd();
        Assert.True(convert.WaitForExit(10000) && convert.ExitCode == 0, convert.StandardError.ReadToEnd());
        return printed;
    }
}

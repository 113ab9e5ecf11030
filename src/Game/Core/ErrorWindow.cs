using System.Numerics;
using Engine.Backend;

namespace Veltrane.GameFramework;

/// <summary>
/// The full-screen error window of development builds: its text, the entry count since it was last closed, and
/// its immediate-mode drawing (a close button "X", a title row and the scrolling text). At most
/// <see cref="MAX_SHOW_ERROR_NUM"/> - 1 entries are shown, then a notice. Main thread only.
/// </summary>
public sealed class ErrorWindow
{
    public const int MAX_SHOW_ERROR_NUM = 20;
    internal const string Title = "错误窗口，请截图发到群里@程序";
    internal const string FullNotice = "超过最大显示数量";
    internal const string Separator = "---------------------------------------";

    private static readonly Vector4 Background = new(0.1f, 0.1f, 0.1f, 0.9f);
    private static readonly Vector4 ButtonBackground = new(0, 0, 0, 1);
    private static readonly Vector4 ButtonText = new(1, 0, 0, 1);
    private static readonly Vector4 BodyText = new(1, 1, 1, 1);

    private readonly float m_width;
    private readonly float m_height;
    private readonly List<string> m_wrappedLines = new();
    private string? m_wrappedText;

    public ErrorWindow(float width, float height)
    {
        m_width = width;
        m_height = height;
    }

    public string m_curShowErrorString { get; private set; } = string.Empty;

    public int m_curShowErrorNum { get; private set; }

    public bool ShowErrorPanel { get; private set; }

    public Vector2 ScrollPosition { get; private set; }

    private float RowHeight => m_height / 20f;

    /// <summary>Counts one error; answers true when it opened or kept the window open with a new entry.</summary>
    public bool AddError(string text, string stackTrace)
    {
        m_curShowErrorNum++;
        if (m_curShowErrorNum == MAX_SHOW_ERROR_NUM)
            m_curShowErrorString = StringBuilderPool.Get(0).Append(m_curShowErrorString).Append('\n').Append(FullNotice).Return();
        if (m_curShowErrorNum >= MAX_SHOW_ERROR_NUM)
            return false;
        m_curShowErrorString = StringBuilderPool.Get(m_curShowErrorString.Length + text.Length + stackTrace.Length + 64)
            .Append(m_curShowErrorString)
            .Append("LogString:").Append(text).Append('\n')
            .Append("StackTrace:").Append(stackTrace).Append('\n')
            .Append(Separator).Append('\n')
            .Return();
        ShowErrorPanel = true;
        return true;
    }

    /// <summary>What the close button does: hides the window and forgets its text and count.</summary>
    public void Close()
    {
        m_curShowErrorNum = 0;
        ShowErrorPanel = false;
        m_curShowErrorString = string.Empty;
        ScrollPosition = Vector2.Zero;
    }

    /// <summary>Whether a pointer at <paramref name="pointer"/> (bottom-left origin) is on the close button.</summary>
    public bool IsOnCloseButton(Vector2 pointer) =>
        pointer.X >= 0 && pointer.X <= RowHeight && pointer.Y >= m_height - RowHeight && pointer.Y <= m_height;

    public void Scroll(float delta) => ScrollPosition = new Vector2(0, Math.Max(0, ScrollPosition.Y - delta * BodyFontSize * 3));

    public void Draw(IImmediateGui gui)
    {
        float row = RowHeight;
        gui.FillRectangle(0, 0, m_width, m_height, Background);

        int buttonFont = (int)(m_height / 32f);
        gui.FillRectangle(0, m_height - row, row, row, ButtonBackground);
        DrawCentred(gui, "X", 0, row, buttonFont);
        gui.FillRectangle(row, m_height - row, m_width - row, row, ButtonBackground);
        DrawCentred(gui, Title, row, m_width - row, buttonFont);

        int font = BodyFontSize;
        float bodyTop = m_height - row;
        gui.BeginClip(0, 0, m_width, bodyTop);
        float lineHeight = font * 1.25f;
        float top = bodyTop + ScrollPosition.Y;
        foreach (string line in WrappedLines(gui, font))
        {
            if (top - lineHeight < bodyTop && top > 0)
                gui.DrawText(line, font * 0.5f, top, font, BodyText);
            top -= lineHeight;
        }
        gui.EndClip();
    }

    private int BodyFontSize => Math.Max(1, (int)(m_height / 48f));

    private void DrawCentred(IImmediateGui gui, string text, float x, float width, int font)
    {
        float textWidth = gui.MeasureText(text, font);
        float row = RowHeight;
        gui.DrawText(text, x + (width - textWidth) / 2, m_height - (row - font) / 2, font, ButtonText);
    }

    // Word-wrapped to the window width; rebuilt only when the text changes.
    private List<string> WrappedLines(IImmediateGui gui, int font)
    {
        if (ReferenceEquals(m_wrappedText, m_curShowErrorString))
            return m_wrappedLines;
        m_wrappedText = m_curShowErrorString;
        m_wrappedLines.Clear();
        float maxWidth = m_width - font;
        foreach (string paragraph in m_curShowErrorString.Split('\n'))
        {
            string line = string.Empty;
            foreach (string word in paragraph.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && gui.MeasureText(candidate, font) > maxWidth)
                {
                    m_wrappedLines.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }
            m_wrappedLines.Add(line);
        }
        return m_wrappedLines;
    }
}

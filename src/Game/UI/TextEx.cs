using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.Text;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// The game's text control. Assigning <see cref="text"/> runs one pipeline: custom icon tags become private-use
/// characters, right-to-left text is shaped and put into visual order, hyperlink spans are cut out and remembered,
/// and emoji become U+2001 placeholders that a child <see cref="EmojiImage"/> draws over. The mesh it builds ends
/// overflowing text with an ellipsis, re-breaks wrapped right-to-left paragraphs, colours and underlines links and
/// places the emoji. It also fetches static text by key, shrinks its font to fit, counts numbers up, rolls changed
/// digits and scales itself while pressed. The partial files hold one job each. Main thread only.
/// </summary>
public partial class TextEx : Text
{
    /// <summary>Scale the text while pressed.</summary>
    public bool m_PointerTween;

    public Vector2 m_TweenScale = new(1.2f, 1.2f);

    /// <summary>Own best fit works on <see cref="m_maxWidth"/> instead of the rect height.</summary>
    public bool m_isMaxWidth;

    /// <summary>Width (layout units) the own best fit keeps the text within.</summary>
    public float m_maxWidth;

    /// <summary>A named colour of <see cref="ConstDefine.Colors"/>, chosen when the template was authored.</summary>
    public ConstDefine.TextFontColor colorType;

    /// <summary>The text is localised by <see cref="m_key"/>.</summary>
    public bool m_isStatic;

    /// <summary>The localisation key.</summary>
    public string? m_key;

    /// <summary>When set, the next assignment is processed even when unchanged, and right-to-left layout is skipped.</summary>
    public bool m_isSet;

    public bool isNewBestFit;
    public int newBestFitMinFontSize = 20;
    public int newBestFitMaxFontSize = 22;

    private string? m_outputText;
    private TextGenerator? m_temporaryTextGenerator;

    /// <summary>The current text holds right-to-left characters.</summary>
    public bool m_isArabic { get; private set; }

    /// <summary>The generator for measuring and for the ellipsis and underline glyphs, made on first use.</summary>
    public TextGenerator TemporaryTextGenerator => m_temporaryTextGenerator ??= new TextGenerator();

    /// <summary>The text as last assigned, before processing.</summary>
    public string text
    {
        get => TextValue;
        set => TextValue = value;
    }

    /// <summary>
    /// The assigned text (not what is drawn); setting it runs the pipeline, so every path that sets a text control's
    /// string (scripts, launch screens, input fields) shows processed text.
    /// </summary>
    public override string TextValue
    {
        get => m_outputText ?? base.TextValue;
        set => Assign(value);
    }

    /// <summary>Hidden while set; the node stays active.</summary>
    public bool m_Cull
    {
        get => CanvasRenderer.Cull;
        set
        {
            if (CanvasRenderer.Cull == value) return;
            CanvasRenderer.Cull = value;
            OnCullingChanged();
        }
    }

    public int lineCount => CachedTextGenerator.LineCount;

    /// <summary>For a static text with a key: the scripts' text for the key, or "[key]" when they have none.</summary>
    public void SetStaticText()
    {
        if (!m_isStatic || string.IsNullOrEmpty(m_key)) return;
        string? answer = null;
        try
        {
            answer = LuaEventMgr.Instance.InvokeFunc<string>(LuaEventDefine.GET_LANGUAGE_TEXT, m_key);
        }
        catch (Exception e)
        {
            Debuger.LogError($"GET_LANGUAGE_TEXT failed for key {m_key}: {e.Message}");
        }
        text = string.IsNullOrEmpty(answer) ? string.Format(CultureInfo.InvariantCulture, "[{0}]", m_key) : answer;
    }

    /// <summary>Stores the text as assigned and shows it as it is: no icon tags, shaping, links or emoji.</summary>
    public void SetTextBase(string txt)
    {
        m_outputText = txt ?? "";
        ShowUnprocessed(m_outputText);
    }

    /// <summary>Colours every occurrence of <paramref name="txt"/> and shows the result unprocessed; the assigned text stays.</summary>
    public void SetColor(string txt, string color)
    {
        if (UIHelper.SetColor(this, txt, color) is not { } coloured) return;
        SupportRichText = true;
        ShowUnprocessed(coloured);
    }

    public void SetFontSize(int size)
    {
        if (size < 1) return;
        FontSize = size;
        if (ResizeTextForBestFit) ResizeTextMaxSize = size;
    }

    /// <summary>Sets the alignment by the toolkit's anchor number (0 upper left to 8 lower right).</summary>
    public void SetAlignment(int align) => Alignment = (TextAnchor)Math.Clamp(align, 0, 8);

    public float GetPreferredWidth() => GetCharLength(text);

    /// <summary>The sum of the advances of the characters at the current size (0 when measuring fails).</summary>
    public float GetCharLength(string ch)
    {
        try
        {
            if (string.IsNullOrEmpty(ch)) return 0f;
            int pixels = Math.Max(1, (int)MathF.Round(FontSize * PixelsPerUnit));
            Font.RequestCharactersInTexture(ch, pixels, FontStyle);
            bool bold = (FontStyle & Engine.Text.FontStyle.Bold) != 0;
            float sum = 0f;
            for (int i = 0; i < ch.Length; i++)
            {
                int cp = char.IsHighSurrogate(ch[i]) && i + 1 < ch.Length && char.IsLowSurrogate(ch[i + 1]) ? char.ConvertToUtf32(ch[i], ch[++i]) : ch[i];
                sum += Font.GetGlyph(cp, pixels, bold).Advance;
            }
            return sum;
        }
        catch (Exception e)
        {
            Debuger.LogError($"GetCharLength failed: {e.Message}");
            return 0f;
        }
    }

    public static bool IsSpace(char ch) => ch is ' ' or '\u2009' or '\u200A' or '\u200B';

    /// <summary>Ends a line: a trailing space (of at least two characters) becomes the break, else one is appended. Scripts have no text builders, so it is not theirs.</summary>
    internal static void EndLine(ref System.Text.StringBuilder builder)
    {
        if (builder.Length >= 2 && IsSpace(builder[^1])) builder[^1] = '\n';
        else builder.Append('\n');
    }

    /// <summary>How many 'B' fit in the rect height at the smallest best-fit size.</summary>
    public int GetPreferredFontCount()
    {
        var settings = GetGenerationSettings(new Vector2(RectTransform.Rect.Width, 0)) with { FontSize = newBestFitMinFontSize, ResizeTextForBestFit = false };
        float limit = RectTransform.Rect.Height * PixelsPerUnit;
        var run = StringBuilderPool.Get(16);
        try
        {
            do
                run.Append('B');
            while (TemporaryTextGenerator.GetPreferredHeight(run.ToString(), settings) < limit && run.Length < 10000);
            return run.Length - 1;
        }
        finally
        {
            StringBuilderPool.Release(run);
        }
    }

    protected override string TextForLayout => base.TextValue;

    protected override void Awake()
    {
        base.Awake();
        SetStaticText();
        if (m_PointerTween) RegisterPressedScale();
    }

    protected override void Update()
    {
        base.Update();
        if (isScroll) AdvanceScroll(Time.DeltaTime);
    }

    protected override void OnDestroy()
    {
        ClearJump();
        base.OnDestroy();
    }

    private void Assign(string? value)
    {
        value ??= "";
        if (!m_isSet && string.Equals(value, m_outputText, StringComparison.Ordinal)) return;
        m_isSet = false;
        m_outputText = value;
        string s = value;
        if (m_supportEmoji) s = ParseCustomEmoji(s);
        m_isArabic = ArabicFixerTool.CheckRTL(s);
        if (m_isArabic)
            s = GameConfig.IsRTL ? ArabicFixer.Fix(s, SupportRichText, supportHyperLink) : ArabicFixer.FixL2R(s, SupportRichText, supportHyperLink);
        s = HyperlinkParse(s);
        if (m_supportEmoji) s = EmojiParse(s);
        base.TextValue = s;
        CheckInitVertIndex(s);
        if (!isNewBestFit) return;
        if (m_isMaxWidth) SetPreferredWithMaxWidth(value);
        else SetPreferredFontSize(value);
    }

    private void ShowUnprocessed(string shown)
    {
        m_hyperlinkDataLst.Clear();
        m_emjDataLst.Clear();
        m_isArabic = false;
        base.TextValue = shown;
        CheckInitVertIndex(shown);
    }

    private void SetPreferredWithMaxWidth(string t) =>
        FontSize = FitSize(size => TemporaryTextGenerator.GetPreferredWidth(t, MeasureSettings(size, 0f)) / PixelsPerUnit, m_maxWidth);

    private void SetPreferredFontSize(string t) =>
        FontSize = FitSize(size => TemporaryTextGenerator.GetPreferredHeight(t, MeasureSettings(size, RectTransform.Rect.Width)) / PixelsPerUnit,
            RectTransform.Rect.Height);

    /// <summary>From the largest size down by 2 while the measure exceeds the limit and the smallest is not reached.</summary>
    private int FitSize(Func<int, float> measure, float limit)
    {
        int size = newBestFitMaxFontSize;
        while (measure(size) > limit && size > newBestFitMinFontSize) size -= 2;
        return size;
    }

    private TextGenerationSettings MeasureSettings(int size, float width) =>
        GetGenerationSettings(new Vector2(width, 0)) with { FontSize = size, ResizeTextForBestFit = false };
}

/*
 * Rolls a value inside the text from its old characters to its new ones. ScrollVal finds the
 * value, splits the text into prefix and suffix and shows the new text with changed characters
 * transparent; StartRolls then lays that string out and puts a ScrollText over each such
 * character. Update calls AdvanceScroll while isScroll is set, and when the last item ends, or
 * StopScroll cuts the roll short, ShowScrollArea assigns the final text. Finished items move from
 * scrollList to scrollListCache, so their child labels are reused.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Text;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// Digit roll: the characters of a value that change are covered by two child texts each, the old character
/// rising out of its place and fading while the new one rises into it. The text itself shows the new value with
/// the changing characters transparent until the roll ends.
/// </summary>
public partial class TextEx
{
    private const string TransparentOpen = "<color=#00000000>";
    private const string ColourClose = "</color>";

    public bool isScroll;
    /// <summary>
    /// SupportRichText as it was before the roll forced it on; ShowScrollArea puts it back.
    /// </summary>
    public bool isRich;
    public string old_text = "";
    public string curVal = "";
    public string tarVal = "";
    public int tarLength;
    public float scrollTime;
    internal readonly ListEx<ScrollText> scrollList = new();
    internal readonly ListEx<ScrollText> scrollListCache = new();
    private string m_scrollPrefix = "";
    private string m_scrollSuffix = "";

    /// <summary>One rolling character: the old one going up and out, the new one coming up and in.</summary>
    public sealed class ScrollText
    {
        public bool isRunning;
        public TextEx upText = null!;
        public TextEx downText = null!;
        public Node srcObj = null!;
        public Transform srcTran = null!;
        public Vector3 mPos;
        public Vector2 mSize;
        public string mCurText = "";
        public string mTarText = "";
        public Color upColor;
        public Color downColor;
        public Vector2 upPos;
        public Vector2 downPos;
        public float mTime;
        public float mDuring;
        public float moveSpeed;
        public float mPivot;

        internal void Begin(TextEx owner, Vector3 position, Vector2 size, string current, string target, float during)
        {
            (mPos, mSize, mCurText, mTarText, mDuring, mTime) = (position, size, current, target, during, 0f);
            moveSpeed = during > 0f ? size.Y / during : 0f;
            upColor = owner.Color;
            downColor = owner.Color;
            foreach (var (label, shown) in new[] { (upText, current), (downText, target) })
            {
                label.Font = owner.Font;
                label.FontSize = owner.FontSize;
                label.FontStyle = owner.FontStyle;
                label.RectTransform.SizeDelta = size with { X = size.X * 2 };
                label.text = shown;
                label.Node.SetActive(true);
            }
            isRunning = true;
            // Places and fades both labels before the first frame. With a zero duration this
            // already ends the item; AdvanceScroll then sees it end again and retires it.
            Step(0f);
        }

        /// <summary>Moves both characters on; true once the roll has ended.</summary>
        internal bool Step(float deltaTime)
        {
            mTime += deltaTime;
            // Progress from 0 to 1. With a height of 30 and a duration of 0.5, at 0.25 seconds t
            // is 0.5: the old character is 15 above its place, the new one 15 below, both at half
            // the owner's alpha.
            float t = mDuring > 0f ? Math.Clamp(mTime / mDuring, 0f, 1f) : 1f;
            upPos = new Vector2(mPos.X, mPos.Y + mSize.Y * t);
            downPos = new Vector2(mPos.X, mPos.Y - mSize.Y * (1f - t));
            upText.RectTransform.AnchoredPosition = upPos;
            downText.RectTransform.AnchoredPosition = downPos;
            upText.Color = upColor with { A = upColor.A * (1f - t) };
            downText.Color = downColor with { A = downColor.A * t };
            if (t < 1f) return false;
            End();
            return true;
        }

        internal void End()
        {
            isRunning = false;
            upText.Node.SetActive(false);
            downText.Node.SetActive(false);
        }
    }

    /// <summary>Rolls the characters of <paramref name="curVal"/> (found in the shown text, colour markup skipped) that differ from <paramref name="tarVal"/>.</summary>
    public void ScrollVal(string curVal, string tarVal, float scrollTime)
    {
        if (string.IsNullOrEmpty(curVal) || tarVal is null) return;
        string shown = text;
        // The search runs on text, which still returns the pre-roll string while a roll is
        // running; no match leaves everything, a running roll included, untouched.
        if (!TryFindOutsideColourMarkup(shown, curVal, out int rawStart, out int rawEnd)) return;
        if (isScroll) StopScroll();
        (old_text, this.curVal, this.tarVal, tarLength, this.scrollTime) = (shown, curVal, tarVal, tarVal.Length, scrollTime);
        m_scrollPrefix = shown[..rawStart];
        m_scrollSuffix = shown[rawEnd..];
        var rolled = StringBuilderPool.Get(shown.Length + 32).Append(m_scrollPrefix);
        var changed = new List<(int Index, string Old, string New)>();
        for (int i = 0; i < tarVal.Length; i++)
        {
            string oldChar = i < curVal.Length ? curVal[i].ToString() : "";
            // Characters are compared by position from the left, not by digit place: 99 to 100
            // rolls 9 to 1, 9 to 0, and nothing to 0.
            if (oldChar.Length == 1 && oldChar[0] == tarVal[i])
            {
                rolled.Append(tarVal[i]);
                continue;
            }
            // The index must point at the character inside the tagged string, past its opening
            // tag. With no prefix, 19 to 20 gives 17 for the first character and, after 17 + 1 + 8
            // characters, 26 + 17 = 43 for the second.
            changed.Add((rolled.Length + TransparentOpen.Length, oldChar, tarVal[i].ToString()));
            rolled.Append(TransparentOpen).Append(tarVal[i]).Append(ColourClose);
        }
        rolled.Append(m_scrollSuffix);
        if (changed.Count == 0)
        {
            StringBuilderPool.Release(rolled);
            return;
        }
        // Saved only after StopScroll has restored the setting of an earlier roll; saving sooner
        // would record the forced value as the text's own.
        isRich = SupportRichText;
        SupportRichText = true;
        string rolledText = StringBuilderPool.ReleaseAndToStr(rolled);
        ShowUnprocessed(rolledText);
        // StopScroll may just have stored the earlier roll's result, so the stored text goes back
        // to the string this roll began from; text reports that, not the tagged string, until the
        // roll ends.
        m_outputText = old_text;
        StartRolls(rolledText, changed);
    }

    /// <summary>Ends a running roll at once, showing the new value.</summary>
    public void StopScroll()
    {
        if (!isScroll) return;
        for (int i = scrollList.Count - 1; i >= 0; i--)
        {
            scrollList[i].End();
            scrollListCache.Add(scrollList[i]);
        }
        scrollList.Clear();
        ShowScrollArea();
    }

    private void StartRolls(string rolledText, List<(int Index, string Old, string New)> changed)
    {
        var generator = CachedTextGenerator;
        var settings = GetGenerationSettings(RectTransform.Rect.Size);
        if (!generator.Populate(rolledText, settings)) return;
        float unit = 1f / PixelsPerUnit;
        foreach (var (index, oldChar, newChar) in changed)
        {
            // Characters the generator did not lay out have no position to read, so they get no
            // labels.
            if (index >= generator.CharacterCount) continue;
            var info = generator.Characters[index];
            int line = 0;
            // The last line starting at or before the index is the one holding the character; its
            // height becomes the roll distance.
            for (int l = 0; l < generator.LineCount; l++)
                if (generator.Lines[l].StartCharIdx <= index) line = l;
            var size = new Vector2(info.CharWidth, generator.Lines[line].Height) * unit;
            var item = TakeScrollText();
            item.Begin(this, new Vector3(info.CursorPos * unit, 0), size, oldChar, newChar, scrollTime);
            scrollList.Add(item);
        }
        isScroll = scrollList.Count > 0;
        // With no labels to cover them, the transparent characters would stay invisible, so the
        // final text is shown at once.
        if (!isScroll) ShowScrollArea();
    }

    private ScrollText TakeScrollText()
    {
        if (scrollListCache.Count > 0)
        {
            var cached = scrollListCache[scrollListCache.Count - 1];
            scrollListCache.RemoveAt(scrollListCache.Count - 1);
            return cached;
        }
        return new ScrollText { srcObj = Node, srcTran = Transform, upText = MakeRollLabel("scroll_up"), downText = MakeRollLabel("scroll_down"), mPivot = RectTransform.Pivot.Y };
    }

    private TextEx MakeRollLabel(string name)
    {
        var node = new Node(name);
        node.Transform.SetParent(Transform, false);
        var label = node.AddBehaviour<TextEx>();
        // Labels are TextEx controls whose text goes through Assign too; this turns off the
        // icon-tag and emoji steps for them.
        label.m_supportEmoji = false;
        label.RaycastTarget = false;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        var rect = label.RectTransform;
        // Anchored at this text's pivot, so anchored positions are this text's local coordinates.
        rect.AnchorMin = RectTransform.Pivot;
        rect.AnchorMax = RectTransform.Pivot;
        // With an upper-left pivot, the cursor position StartRolls passes in is where the label's
        // top-left corner rests, and the label extends right and down from it.
        rect.Pivot = new Vector2(0f, 1f);
        node.SetActive(false);
        return label;
    }

    private void AdvanceScroll(float deltaTime)
    {
        // Runs backwards because RemoveAt shifts the items after the removed one.
        for (int i = scrollList.Count - 1; i >= 0; i--)
        {
            if (!scrollList[i].Step(deltaTime)) continue;
            scrollListCache.Add(scrollList[i]);
            scrollList.RemoveAt(i);
        }
        if (scrollList.Count == 0) ShowScrollArea();
    }

    private void ShowScrollArea()
    {
        isScroll = false;
        // Restored before the assignment below, because Assign hands SupportRichText to the
        // right-to-left fixers.
        SupportRichText = isRich;
        // Makes Assign process the string even if it equals the stored one; otherwise the tagged
        // string could stay on display. Assign clears the flag again.
        m_isSet = true;
        text = m_scrollPrefix + tarVal + m_scrollSuffix;
    }

    /// <summary>Finds <paramref name="value"/> in the text as shown without its colour markup; the raw range it covers.</summary>
    private static bool TryFindOutsideColourMarkup(string shown, string value, out int rawStart, out int rawEnd)
    {
        var visible = StringBuilderPool.Get(shown.Length);
        var rawIndex = new List<int>(shown.Length);
        for (int i = 0; i < shown.Length; i++)
        {
            // The skip target is the last character of a colour tag. An opening tag with no
            // closing bracket yields -1 and is kept as visible text.
            int skip = shown.AsSpan(i).StartsWith("<color") ? shown.IndexOf('>', i) : shown.AsSpan(i).StartsWith(ColourClose) ? i + ColourClose.Length - 1 : -1;
            if (skip >= i)
            {
                i = skip;
                continue;
            }
            visible.Append(shown[i]);
            rawIndex.Add(i);
        }
        int at = StringBuilderPool.ReleaseAndToStr(visible).IndexOf(value, StringComparison.Ordinal);
        rawStart = rawEnd = -1;
        if (at < 0) return false;
        // Maps the match back to raw positions, the end being exclusive. For 12 in
        // "<color=#fff>12</color>" the match is at visible 0, giving 12 and 14, so the tags stay
        // in prefix and suffix. The value must not be empty, which ScrollVal ensures.
        rawStart = rawIndex[at];
        rawEnd = rawIndex[at + value.Length - 1] + 1;
        return true;
    }
}

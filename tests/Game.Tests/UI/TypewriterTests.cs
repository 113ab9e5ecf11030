/*
 * Runs the typewriter and the flip text on the headless host's clock, where a test decides how
 * long each frame lasts. Make puts a text and a typewriter on one node, Frame advances time, and
 * Shown turns the resulting mesh into a row of marks, one per quad. The typewriter hides
 * characters through their vertex colour, so its effect appears only after the mesh modifiers have
 * run, which ProbeText.Build takes care of. The flip test needs no mesh and reads node states,
 * label texts and the flap's rotation.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework.Tests.UI;

/// <summary>The typewriter on a real text over frames of the headless host's clock, and the flip text's two quarter turns.</summary>
public sealed class TypewriterTests : HeadlessHostTest
{
    private readonly Node m_canvas;

    public TypewriterTests()
        : base("typewriter-tests-")
    {
        m_canvas = new Node("Canvas");
        m_canvas.AddBehaviour<Canvas>();
    }

    /// <summary>
    /// Both components must share a node, because Build looks for mesh modifiers among the
    /// behaviours of the text's own node.
    /// </summary>
    private (ProbeText Text, Typewriter Writer) Make()
    {
        var node = new Node("label");
        node.Transform.SetParent(m_canvas.Transform, false);
        RectTransform.Of(node).SizeDelta = new Vector2(400, 60);
        var text = node.AddBehaviour<ProbeText>();
        return (text, node.AddBehaviour<Typewriter>());
    }

    private void Frame(float seconds) => m_host.Step(seconds);

    /// <summary>Quads drawn opaque, as the canvas would draw them after the typewriter's pass.</summary>
    private static string Shown(ProbeText text)
    {
        var vh = text.Build();
        // The first vertex of each quad speaks for all four. Characters without a quad, such as
        // spaces, leave no mark, so "#...." means one visible character out of five drawn ones.
        return new string(Enumerable.Range(0, vh.CurrentVertCount / 4).Select(q => vh.PopulateUIVertex(q * 4).Color.A > 0 ? '#' : '.').ToArray());
    }

    /// <summary>
    /// A speed of 0 is replaced by 0.1 seconds per character. The elapsed time then gives the
    /// count: one character at 0.15 seconds, three at 0.35, four at 0.45. The last long frame runs
    /// past the end, and a further frame must not raise the notice again.
    /// </summary>
    [Fact]
    public void Speed_zero_reveals_ten_characters_a_second_and_a_long_frame_finishes_with_one_end_notice()
    {
        var (text, writer) = Make();
        int ends = 0;
        writer.OnTypeWriteEnd = () => ends++;
        writer.StartTypewriting("abcde", 0f);
        Assert.Equal(0.1f, writer.typeSpeed);
        Assert.Equal(".....", Shown(text));
        Frame(0.15f);
        Assert.Equal("#....", Shown(text));
        Frame(0.1f);
        Frame(0.1f);
        Assert.Equal("###..", Shown(text));
        Frame(0.1f);
        Assert.Equal("####.", Shown(text));
        Frame(0.35f);
        Assert.Equal(1, ends);
        Assert.False(writer.IsPlaying);
        Assert.Equal("#####", Shown(text));
        Frame(0.5f);
        Assert.Equal(1, ends);
    }

    /// <summary>
    /// Reverse play lags by one step: the first frame still shows nothing, so four steps reveal
    /// three characters.
    /// </summary>
    [Fact]
    public void Reverse_play_reveals_from_the_last_character()
    {
        var (text, writer) = Make();
        writer.isReversePlay = true;
        writer.StartTypewriting("abcde", 0.1f);
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            Frame(0.101f);
            seen.Add(Shown(text));
        }
        Assert.Equal([".....", "....#", "...##", "..###"], seen);
    }

    /// <summary>
    /// The string has 10 units, tags and space included, and one more step ends the run, which
    /// makes 11. Only "a" and "b" have quads.
    /// </summary>
    [Fact]
    public void Spaces_and_markup_count_as_steps_though_they_draw_nothing()
    {
        var (text, writer) = Make();
        int ends = 0;
        writer.OnTypeWriteEnd = () => ends++;
        writer.StartTypewriting("<b>a</b> b", 0.1f);
        int steps = 0;
        // The limit of 50 keeps the test from hanging if the end notice is never raised.
        while (ends == 0 && steps < 50)
        {
            // Slightly longer than the 0.1 second step, so that rounding cannot leave a frame just
            // short of it.
            Frame(0.1001f);
            steps++;
        }
        Assert.Equal("<b>a</b> b".Length + 1, steps);
        Assert.Equal(2, text.Build().CurrentVertCount / 4);
    }

    /// <summary>
    /// Ending early raises the same notice as running to the end. An empty text does not start a
    /// run.
    /// </summary>
    [Fact]
    public void End_shows_everything_and_reports_and_disabling_resets()
    {
        var (text, writer) = Make();
        int ends = 0;
        writer.OnTypeWriteEnd = () => ends++;
        writer.StartTypewriting("abc", 1f);
        writer.EndTypewriting();
        Assert.Equal(1, ends);
        Assert.Equal("###", Shown(text));
        writer.Enabled = false;
        Assert.False(writer.IsPlaying);
        writer.StartTypewriting("", 1f);
        Assert.False(writer.IsPlaying);
    }

    /// <summary>
    /// The flap shows the old text on its front for the first quarter turn and the new one on its
    /// back for the second.
    /// </summary>
    [Fact]
    public void A_flip_turns_the_flap_twice_by_a_quarter_and_the_same_text_starts_none()
    {
        var root = new Node("flip");
        Text Label(string name)
        {
            var node = new Node(name);
            node.Transform.SetParent(root.Transform, false);
            return node.AddBehaviour<TextEx>();
        }
        var flip = root.AddBehaviour<UIFlipText>();
        flip.TxtCurText = Label("cur");
        flip.TxtNextText = Label("next");
        flip.TxtFlipCurText = Label("flipCur");
        flip.TxtFlipNextText = Label("flipNext");
        flip.Flip = new Node("flap");
        flip.Flip_for = new Node("front");
        flip.Flip_back = new Node("back");
        flip.Flip_for.Transform.SetParent(flip.Flip.Transform, false);
        flip.Flip_back.Transform.SetParent(flip.Flip.Transform, false);
        flip.InitText("1");
        Assert.True(flip.Flip_for.ActiveSelf);
        Assert.False(flip.Flip_back.ActiveSelf);

        // The text is the one already shown, so the rotation must still be the identity after 0.3
        // seconds.
        flip.UpdateText("1");
        Frame(0.3f);
        Assert.Equal(Quaternion.Identity, flip.Flip.Transform.LocalRotation);

        flip.SetPeriod(1f);
        flip.UpdateText("2");
        // Right after the call the fixed labels and the flap already hold old and new text side by
        // side; only the turning takes time.
        Assert.Equal(("1", "2", "1", "2"), (flip.TxtCurText.TextValue, flip.TxtNextText.TextValue, flip.TxtFlipCurText.TextValue, flip.TxtFlipNextText.TextValue));
        // 0.6 seconds of a 1 second period lie past the first quarter turn, where the front gives
        // way to the back. The 8 frames after the check bring the total to 1.4 seconds, past the
        // end of the second.
        for (int i = 0; i < 6; i++) Frame(0.1f);
        Assert.False(flip.Flip_for.ActiveSelf);
        Assert.True(flip.Flip_back.ActiveSelf);
        for (int i = 0; i < 8; i++) Frame(0.1f);
        // Two quarter turns about x: the flap lies upside down, turned half a turn.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI);
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is ignored and a size near 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, flip.Flip.Transform.LocalRotation)) > 0.9999f, $"{flip.Flip.Transform.LocalRotation}");
        Assert.Equal("2", flip.currText);
    }

    private sealed class ProbeText : TextEx
    {
        public VertexHelper Build()
        {
            var vh = new VertexHelper();
            OnPopulateMesh(vh);
            // The modifiers run after the mesh is filled because they change finished vertices;
            // without this pass every character would look revealed.
            foreach (var modifier in Node.Behaviours.OfType<IMeshModifier>()) modifier.ModifyMesh(vh);
            return vh;
        }
    }
}

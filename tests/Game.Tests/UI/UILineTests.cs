/*
 * Checks a graphic that draws lines as quads and colours them by the state of the groups they
 * belong to. A test fills the line and group lists, applies the starting states through
 * InitLineGroupState or a host step, and then reads the geometry through ProbeLine.Build. Quads
 * turns the vertex stream into corners, so positions can be compared directly. Error messages from
 * the engine log are collected in m_errors for the test of faulty group lists.
 */
using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework.Tests.UI;

public sealed class UILineTests : HeadlessHostTest
{
    /// <summary>
    /// The two colours differ, so the colour of a vertex tells which state its line was drawn in.
    /// </summary>
    private static readonly Color Highlighted = new(1, 0.8f, 0, 1);
    private static readonly Color Grey = new(0.4f, 0.4f, 0.4f, 1);

    private readonly List<string> m_errors = [];

    public UILineTests()
        : base("ui-line-")
    {
        EngineLog.MessageReceived += OnLog;
    }

    public override void Dispose()
    {
        // The log event is static: without this, a finished test would stay referenced and go on
        // collecting the errors of later ones.
        EngineLog.MessageReceived -= OnLog;
        base.Dispose();
    }

    /// <summary>A line graphic whose geometry the test can read and whose redraw requests it counts.</summary>
    private sealed class ProbeLine : UILine
    {
        /// <summary>
        /// Creating the graphic may already raise this, so tests compare it with a value read
        /// beforehand.
        /// </summary>
        public int DirtyCount { get; private set; }

        /// <summary>
        /// Fills the mesh directly, without waiting for a redraw by the host, so a change of state
        /// shows in the next call.
        /// </summary>
        public List<UIVertex> Build()
        {
            var vh = new VertexHelper();
            OnPopulateMesh(vh);
            var stream = new List<UIVertex>();
            vh.GetUIVertexStream(stream);
            return stream;
        }

        public override void SetVerticesDirty()
        {
            DirtyCount++;
            base.SetVerticesDirty();
        }
    }

    /// <summary>
    /// Groups are left to the caller, who must add them before the states are initialised; until
    /// then the lines belong to no group.
    /// </summary>
    private ProbeLine MakeLine(params UILine.LineData[] lines)
    {
        var line = new Node("lines").AddBehaviour<ProbeLine>();
        line.m_colorHL = Highlighted;
        line.m_colorG = Grey;
        line.m_lineList.AddRange(lines);
        return line;
    }

    private static UILine.LineData Straight(Vector2 from, Vector2 to) => new() { m_points = [from, to] };

    /// <summary>
    /// The ids are indexes into m_lineList, so a line may be listed by several groups.
    /// </summary>
    private static UILine.GroupData Group(string name, params int[] ids) => new() { m_name = name, m_ids = [.. ids] };

    /// <summary>Corners of each drawn quad (the stream holds two triangles per quad: 0 1 2 and 2 3 0).</summary>
    private static List<Vector2[]> Quads(List<UIVertex> stream) =>
        stream.Chunk(6).Select(t => new[] { t[0], t[1], t[2], t[4] }.Select(v => new Vector2(v.Position.X, v.Position.Y)).ToArray()).ToList();

    [Fact]
    public void A_straight_line_is_one_quad_around_it_at_half_its_width()
    {
        // The width is left at its default of 2, so the quad reaches from y = -1 to y = 1.
        var line = MakeLine(Straight(new(0, 0), new(10, 0)));
        line.m_groupList.Add(Group("all", 0));
        line.InitLineGroupState(["all"], []);

        var stream = line.Build();
        Assert.Equal([new Vector2[] { new(0, -1), new(0, 1), new(10, 1), new(10, -1) }], Quads(stream));
        // In stream order 0 1 2 2 3 0: the first coordinate changes across the width, the second
        // falls from 1 at the start of the line to 0 at its end.
        Assert.Equal([new Vector2(1, 1), new(0, 1), new(0, 0), new(0, 0), new(1, 0), new(1, 1)], stream.Select(v => v.Uv0));
        Assert.All(stream, v => Assert.Equal(Highlighted, v.Color));
    }

    [Fact]
    public void A_line_shows_its_strongest_group_and_vanishes_when_none_is_shown()
    {
        var line = MakeLine(Straight(new(0, 0), new(0, 5)), Straight(new(1, 0), new(1, 5)));
        line.m_groupList.AddRange([Group("route", 0), Group("area", 0, 1)]);
        line.InitLineGroupState(["route"], ["area"]);
        // Grey lines come first, highlighted ones on top.
        Assert.Equal([Grey, Highlighted], line.Build().Chunk(6).Select(q => q[0].Color));
        Assert.Equal([1f, 0f], Quads(line.Build()).Select(q => (q[0].X + q[1].X) / 2f)); // line 1 (grey), then line 0

        line.SetLineGroupState("route", UILine.ShowState.NotActive);
        Assert.Equal([Grey, Grey], line.Build().Chunk(6).Select(q => q[0].Color));
        Assert.Equal(UILine.ShowState.Grey, line.m_lineList[0].GetLineState());

        // Goes through the overload that takes a number. No group shows either line now, so no
        // vertices at all are produced.
        line.SetLineGroupState("area", (int)UILine.ShowState.NotActive);
        Assert.Empty(line.Build());
        Assert.Equal(UILine.ShowState.NotActive, line.m_lineList[0].GetLineState());
    }

    [Fact]
    public void Setting_a_group_to_its_own_state_or_an_unknown_group_changes_nothing()
    {
        var line = MakeLine(Straight(new(0, 0), new(3, 4)));
        line.m_groupList.Add(Group("only", 0));
        line.m_initState = UILine.ShowState.Grey;
        // The step applies m_initState to the group, which is the other way to initialise besides
        // InitLineGroupState.
        m_host.Step();
        int dirty = line.DirtyCount;
        Assert.Equal(1, line.m_lineList[0].m_gCounter);

        // Counting the same state twice would leave a remainder after the group is switched off,
        // and the line would never vanish. An unknown name is ignored without an exception.
        line.SetLineGroupState("only", UILine.ShowState.Grey);
        line.SetLineGroupState("nobody", UILine.ShowState.Highlight);
        Assert.Equal(dirty, line.DirtyCount);
        Assert.Equal((0, 1), (line.m_lineList[0].m_hlCounter, line.m_lineList[0].m_gCounter));

        // The group moves its count from grey to highlighted, (0, 1) to (1, 0), and asks for one
        // redraw, not one for each counter.
        line.SetLineGroupState("only", UILine.ShowState.Highlight);
        Assert.Equal(dirty + 1, line.DirtyCount);
        Assert.Equal((1, 0), (line.m_lineList[0].m_hlCounter, line.m_lineList[0].m_gCounter));
    }

    [Fact]
    public void Unnamed_and_repeated_groups_are_logged_and_left_out()
    {
        var line = MakeLine(Straight(new(0, 0), new(1, 0)), Straight(new(0, 1), new(1, 1)));
        line.m_groupList.AddRange([Group("", 0), Group("twice", 1), Group("twice", 0)]);
        line.InitLineGroupState(["twice"], []);
        // Compares the whole list, so any further error would fail the test too; the order follows
        // the group list.
        Assert.Equal(["---组未命名", "---组命名重复"], m_errors);
        // Only the first "twice" (line 1) is mapped.
        Assert.Equal([UILine.ShowState.NotActive, UILine.ShowState.Highlight], line.m_lineList.Select(l => l.GetLineState()));
    }

    [Fact]
    public void A_curve_is_drawn_through_its_bezier_samples()
    {
        var data = Straight(new(0, 0), new(10, 0));
        data.isCurve = true;
        // Switching to a curve creates one tangent for each point, which is why the next lines may
        // assign by index.
        Assert.Equal(2, data.m_tangents.Count);
        data.m_tangents[0] = new(0, 10);
        data.m_tangents[1] = new(10, 10);
        // Three samples, at t = 0, 0.5 and 1, give two quads.
        data.m_curvePointNub = 3;
        var line = MakeLine(data);
        line.m_groupList.Add(Group("g", 0));
        line.InitLineGroupState(["g"], []);

        var quads = Quads(line.Build());
        Assert.Equal(2, quads.Count);
        // B(0.5) = (0 + 0 + 3.75 + 1.25, 0 + 3.75 + 3.75 + 0); both quads meet there, the normal there runs along x
        // (from the start to the end the way is (10, 0)).
        Assert.Equal(new Vector2(5, 8.5f), quads[0][2]);
        Assert.Equal(new Vector2(5, 6.5f), quads[0][3]);
        // Neighbouring quads share the corners at a joint, so the curve shows no gap there. They
        // lie one unit above and below the sample: 7.5 + 1 and 7.5 - 1.
        Assert.Equal(quads[0][3], quads[1][0]);
        Assert.Equal(new Vector2(5, 7.5f), UILine.LineData.CalculateBezier(0.5f, new(0, 0), new(0, 10), new(10, 10), new(10, 0)));

        data.m_points[1] = new(20, 0); // a moved end is sampled again: B(0.5) = (3.75 + 2.5, 7.5)
        // The middle of the two corners cancels the width and leaves the sample itself. The
        // tangents did not move with the end point.
        var moved = Quads(line.Build())[0];
        Assert.Equal(new Vector2(6.25f, 7.5f), (moved[2] + moved[3]) / 2f);

        // Switching back discards the tangents, so the line is one straight quad again.
        data.isCurve = false;
        Assert.Empty(data.m_tangents);
        Assert.Single(Quads(line.Build()));
    }

    [Theory]
    [InlineData(false, 8)]
    [InlineData(true, 8)]
    [InlineData(true, 1)]
    [InlineData(true, 0)]
    [InlineData(true, -3)]
    public void Lines_of_no_length_and_curves_of_too_few_points_draw_without_NaN(bool curve, int points)
    {
        // Both ends coincide, so there is no direction to normalise; dividing by the zero length
        // would give NaN.
        var data = Straight(new(4, 4), new(4, 4));
        data.isCurve = curve;
        data.m_curvePointNub = points;
        var line = MakeLine(data);
        line.m_groupList.Add(Group("g", 0));
        line.InitLineGroupState([], ["g"]);

        var stream = line.Build();
        // Fewer than two samples are raised to two: 8 points give 7 quads, while 1, 0 and -3 give
        // one. A straight line ignores the number.
        int expectedQuads = curve ? Math.Max(points, 2) - 1 : 1;
        Assert.Equal(expectedQuads * 6, stream.Count);
        // Every vertex at the point (the samples of a curve only differ from it by rounding): no NaN, no stray width.
        Assert.All(stream, v => Assert.True(Vector3.Distance(new Vector3(4, 4, 0), v.Position) < 1e-5f, $"{v.Position}"));
    }

    [Fact]
    public void Scripts_switch_the_groups_by_state_or_number()
    {
        using var lua = new Engine.Scripting.LuaRuntime();
        // The bindings must be in place before a script can name UILine.ShowState.
        ScriptBindings.Bind(lua);
        var line = MakeLine(Straight(new(0, 0), new(1, 0)));
        line.m_groupList.Add(Group("g", 0));
        m_host.Step();
        lua.SetGlobal("line", line);
        lua.DoString("line:SetLineGroupState(\"g\", UILine.ShowState.Highlight)");
        Assert.Equal(UILine.ShowState.Highlight, line.m_lineList[0].GetLineState());
        // A plain number reaches the same states as the enum; 1 is Grey. Lua's numbers come back
        // as doubles, hence 1.0 for the count below.
        lua.DoString("line:SetLineGroupState(\"g\", 1)");
        Assert.Equal(UILine.ShowState.Grey, line.m_lineList[0].GetLineState());
        Assert.Equal([1.0, "g"], lua.DoString("return line.LineList.Count, line.GroupList[0].m_name"));
    }

    private void OnLog(LogLevel level, string message, string trace)
    {
        // Lower levels are skipped, so ordinary messages cannot upset the exact comparison of the
        // list.
        if (level >= LogLevel.Error) m_errors.Add(message);
    }
}

using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// Draws straight lines and cubic Bezier curves between points of its rect, organised in named groups that scripts
/// switch between highlighted, grey and hidden (the links of a tech tree or a route diagram). A line belongs to any
/// number of groups: it is drawn highlighted while one of its groups is, else grey while one of them is grey. Grey
/// lines are drawn first, highlighted ones on top.
/// </summary>
public partial class UILine : MaskableGraphic
{
    public enum ShowState
    {
        Highlight = 0,
        Grey = 1,
        NotActive = 2,
    }

    /// <summary>Points closer than this give no direction: the samples of a curve of no extent differ only by rounding.</summary>
    private const float SamePointDistance = 1e-4f;

    /// <summary>Half the drawn width.</summary>
    public float m_lineWidth = 1f;

    public Color m_colorHL = Color.White;
    public Color m_colorG = new(0.5f, 0.5f, 0.5f, 1f);
    public List<LineData> m_lineList = [];
    public List<GroupData> m_groupList = [];
    private readonly Dictionary<string, GroupData> m_groupDic = new(StringComparer.Ordinal);
    public Texture? m_texture;

    /// <summary>The state every named group takes at start.</summary>
    public ShowState m_initState = ShowState.NotActive;

    private bool m_isInitData;
    private bool m_isInitGroup;
    private readonly Dictionary<string, bool> m_tempDic = new(StringComparer.Ordinal);

    public List<LineData> LineList => m_lineList;
    public List<GroupData> GroupList => m_groupList;

    /// <summary>Drawn along the lines when set, else plain white.</summary>
    public Texture? texture
    {
        get => m_texture;
        set
        {
            if (ReferenceEquals(m_texture, value)) return;
            m_texture = value;
            SetMaterialDirty();
        }
    }

    public override Texture MainTexture => IsAlive(m_texture) ? m_texture! : base.MainTexture;

    public void SetLineGroupState(string name, int state) => SetLineGroupState(name, (ShowState)state);

    /// <summary>Moves every line of the group from the group's old state to the new one; an unknown name or the same state changes nothing.</summary>
    public void SetLineGroupState(string name, ShowState state)
    {
        if (name is null || !m_groupDic.TryGetValue(name, out var group) || group.State == state) return;
        foreach (int id in group.m_ids)
            if ((uint)id < (uint)m_lineList.Count) m_lineList[id].SetLineState(group.State, state);
        group.SetGroupState(state);
        if (!m_isInitGroup) SetVerticesDirty();
    }

    /// <summary>The named groups highlighted, then the second list grey, every other group hidden; drawn again once.</summary>
    public void InitLineGroupState(List<string>? hlNames, List<string>? gNames)
    {
        InitData();
        m_isInitGroup = true;
        m_tempDic.Clear();
        foreach (var name in hlNames ?? [])
        {
            SetLineGroupState(name, ShowState.Highlight);
            if (name is not null) m_tempDic[name] = true;
        }
        foreach (var name in gNames ?? [])
        {
            SetLineGroupState(name, ShowState.Grey);
            if (name is not null) m_tempDic[name] = true;
        }
        foreach (var name in m_groupDic.Keys)
            if (!m_tempDic.ContainsKey(name)) SetLineGroupState(name, ShowState.NotActive);
        m_isInitGroup = false;
        SetVerticesDirty();
    }

    /// <summary>Once: clears the lines' counters and maps the groups by name (unnamed and repeated names are logged and left out), all taking the start state.</summary>
    public void InitData()
    {
        if (m_isInitData) return;
        m_isInitData = true;
        foreach (var line in m_lineList) line.Init();
        m_groupDic.Clear();
        foreach (var group in m_groupList)
        {
            group.Init();
            if (string.IsNullOrEmpty(group.m_name)) Debuger.LogError("---组未命名");
            else if (!m_groupDic.TryAdd(group.m_name, group)) Debuger.LogError("---组命名重复");
        }
        foreach (var name in m_groupDic.Keys) SetLineGroupState(name, m_initState);
    }

    protected override void Start() => InitData();

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        foreach (var line in m_lineList)
            if (line.GetLineState() == ShowState.Grey) AddLine(vh, line, m_colorG);
        foreach (var line in m_lineList)
            if (line.GetLineState() == ShowState.Highlight) AddLine(vh, line, m_colorHL);
    }

    private void AddLine(VertexHelper vh, LineData line, Color color)
    {
        if (line.m_points is not { Count: >= 2 }) return;
        if (!line.HasCurve)
        {
            var normal = Normal(line.m_points[0], line.m_points[1]);
            AddQuad(vh, line.m_points[0], normal, line.m_points[1], normal, color);
            return;
        }
        var samples = line.CurvePoints();
        for (int i = 0; i + 1 < samples.Count; i++)
            AddQuad(vh, samples[i], SampleNormal(samples, i), samples[i + 1], SampleNormal(samples, i + 1), color);
    }

    private Vector2 SampleNormal(List<Vector2> samples, int i) => Normal(samples[Math.Max(i - 1, 0)], samples[Math.Min(i + 1, samples.Count - 1)]);

    /// <summary>The unit normal of the way from a to b times the half width; none for points that are (all but) the same.</summary>
    private Vector2 Normal(Vector2 a, Vector2 b)
    {
        var d = b - a;
        float length = d.Length();
        return length > SamePointDistance ? new Vector2(d.Y, -d.X) / length * m_lineWidth : Vector2.Zero;
    }

    private static void AddQuad(VertexHelper vh, Vector2 start, Vector2 startNormal, Vector2 end, Vector2 endNormal, Color color)
    {
        int at = vh.CurrentVertCount;
        vh.AddVert(Flat(start + startNormal), color, new Vector2(1, 1));
        vh.AddVert(Flat(start - startNormal), color, new Vector2(0, 1));
        vh.AddVert(Flat(end - endNormal), color, new Vector2(0, 0));
        vh.AddVert(Flat(end + endNormal), color, new Vector2(1, 0));
        vh.AddTriangle(at, at + 1, at + 2);
        vh.AddTriangle(at + 2, at + 3, at);
    }

    private static Vector3 Flat(Vector2 v) => new(v.X, v.Y, 0f);
}

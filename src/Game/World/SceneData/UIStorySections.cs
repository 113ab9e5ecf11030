using System.Numerics;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// Named story sections of an interface: each section's first point is where its view stands, the second where it
/// locks. The name index is built once, when the behaviour starts or at the first query, whichever comes first.
/// </summary>
public sealed class UIStorySections : Behaviour
{
    public const string UnnamedSectionError = "---组未命名";
    public const string DuplicateSectionError = "---组命名重复";

    public List<SectionData> m_sectionList = new();
    public Dictionary<string, SectionData> m_sectionDic = new(StringComparer.Ordinal);
    public bool m_isInitData;

    public List<SectionData> SectionList => m_sectionList;

    /// <summary>The first point of the named section; zero when there is no such section or it has no point.</summary>
    public void GetSectionPosition(string name, out Vector3 pos) => pos = PointOf(name, 0);

    /// <summary>The second point of the named section; zero when there is no such section or it has fewer than two.</summary>
    public void GetSectionLockPosition(string name, out Vector3 pos) => pos = PointOf(name, 1);

    public void GetSectionPositionAndLockPosition(string name, out Vector3 pos, out Vector3 lockPos)
    {
        pos = PointOf(name, 0);
        lockPos = PointOf(name, 1);
    }

    protected override void Start() => InitData();

    private Vector3 PointOf(string name, int index)
    {
        InitData();
        return m_sectionDic.TryGetValue(name, out SectionData? section) && section.m_pos.Count > index ? section.m_pos[index] : Vector3.Zero;
    }

    private void InitData()
    {
        if (m_isInitData)
            return;
        m_isInitData = true;
        m_sectionDic.Clear();
        foreach (SectionData section in m_sectionList)
        {
            if (string.IsNullOrEmpty(section.m_name))
                Debuger.LogError(UnnamedSectionError);
            else if (!m_sectionDic.TryAdd(section.m_name, section))
                Debuger.LogError(DuplicateSectionError);
        }
    }

    public sealed class SectionData
    {
        public string m_name = string.Empty;
        public List<Vector3> m_pos = new();
    }
}

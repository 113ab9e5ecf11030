using System.Numerics;

namespace Veltrane.GameFramework;

/// <summary>
/// Answers the battle scripts' position queries from the formation asset, loaded once per process on first use.
/// Until the asset is there (or when the content lacks it) every query answers zero, null or 1 and the first such
/// query logs why. Main thread only.
/// </summary>
public sealed class FormationManager
{
    public const string AssetPath = "config/BattleFormation.asset";

    private static FormationManager? s_instance;

    private FormationData? m_data;
    private bool m_reportedMissing;

    private FormationManager()
    {
    }

    public static FormationManager Instance
    {
        get
        {
            if (s_instance is null)
            {
                s_instance = new FormationManager();
                s_instance.Init();
            }
            return s_instance;
        }
    }

    public void Init()
    {
        if (LoadModule.Instance is not { } loader)
            return;
        loader.LoadAsset<FormationData>(AssetPath, data => m_data = data, false, LoadPriority.NORMAL);
    }

    public Vector3 GetSeatPosition(bool isAtk, int index) => Point(Data is { } data ? isAtk ? data.atkPosition : data.defPosition : null, index);

    public Vector3 GetPrePosition(int index) => Point(Data?.prePosition, index);

    public Vector3 GetSummonPosition(bool isAtk, int index) => Point(Data is { } data ? isAtk ? data.atkSummonPos : data.defSummonPos : null, index);

    /// <summary>The actors of the first summon team with the key, for one side; null when no team has it.</summary>
    public List<FormationData.SummonActor>? GetSummonTeam(string key, bool isAtk)
    {
        FormationData.SummonTeam? team = Data?.summonTeams.Find(t => string.Equals(t.key, key, StringComparison.Ordinal));
        return team is null ? null : isAtk ? team.atkActors : team.defActors;
    }

    /// <summary>
    /// The positions of the layout that fits <paramref name="count"/> troops in the formation with the key (the first
    /// whose range holds the count, else the side's first), with the formation's scale and the layout's losses.
    /// Null with zero outputs when no formation has the key or its side has no layout.
    /// </summary>
    public List<Vector2>? GetTeamItem(bool isAtk, string key, int count, out float scale, out float deadCount, out float deadPrecent)
    {
        scale = deadCount = deadPrecent = 0f;
        FormationData.FormationItem? item = FindItem(key);
        List<FormationData.TeamItem>? teams = item is null ? null : isAtk ? item.attackTeams : item.defenceTeams;
        if (item is null || teams is null || teams.Count == 0)
            return null;
        scale = item.scale;
        FormationData.TeamItem team = teams.Find(t => t.Fits(count)) ?? teams[0];
        deadCount = team.DeadCount;
        deadPrecent = team.DeadPrecent;
        return team.Positions;
    }

    /// <summary>The scale of the formation with the key; 1 when there is none.</summary>
    public float GetTeamScale(string key) => FindItem(key)?.scale ?? 1f;

    /// <summary>Makes the manager answer from <paramref name="data"/> without loading (benchmarks).</summary>
    internal static void Preload(FormationData data) => s_instance = new FormationManager { m_data = data };

    /// <summary>Forgets the manager, so that the next use loads the asset again (engine runs of the tests).</summary>
    internal static void ResetInstance() => s_instance = null;

    private FormationData? Data
    {
        get
        {
            if (m_data is null && !m_reportedMissing)
            {
                m_reportedMissing = true;
                Debuger.LogError($"FormationManager: \"{AssetPath}\" is not loaded; formation queries answer zero positions and no teams.");
            }
            return m_data;
        }
    }

    private FormationData.FormationItem? FindItem(string key) => Data?.items.Find(i => string.Equals(i.key, key, StringComparison.Ordinal));

    private static Vector3 Point(Vector2[]? points, int index)
    {
        if (points is null)
            return Vector3.Zero;
        if ((uint)index >= (uint)points.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"A formation position index is 0 to {points.Length - 1}.");
        return new Vector3(points[index], 0f);
    }
}

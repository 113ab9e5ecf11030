using System.Numerics;
using Engine.Assets;

namespace Veltrane.GameFramework;

/// <summary>
/// The battle formation asset "config/BattleFormation.asset": the seats of both sides, the pre-battle and summon
/// positions, the troop layouts by formation key and the summoned actors by team key. Positions are 2D battle-field points.
/// </summary>
public sealed class FormationData : DataAsset
{
    public Vector2[] atkPosition = new Vector2[3];
    public Vector2[] defPosition = new Vector2[3];
    public Vector2[] prePosition = new Vector2[3];
    public Vector2[] atkSummonPos = new Vector2[3];
    public Vector2[] defSummonPos = new Vector2[3];
    public List<FormationItem> items = new();
    public List<SummonTeam> summonTeams = new();

    /// <summary>One formation: its troop layouts for attackers and defenders, by troop count.</summary>
    public sealed class FormationItem
    {
        public string name = string.Empty;
        public string key = string.Empty;
        public float scale = 1f;
        public List<TeamItem> attackTeams = new();
        public List<TeamItem> defenceTeams = new();

        /// <summary>The formation editor's paste: the scale and copies of both team lists; this item keeps its name and key.</summary>
        public void CopyFrom(FormationItem? source)
        {
            if (source is null)
                return;
            scale = source.scale;
            attackTeams = source.attackTeams.Select(team => team.Copy()).ToList();
            defenceTeams = source.defenceTeams.Select(team => team.Copy()).ToList();
        }
    }

    /// <summary>The layout for troop counts from <see cref="Min"/> to <see cref="Max"/>, both included.</summary>
    public sealed class TeamItem
    {
        public int Min;
        public int Max;
        public int DeadCount;
        public float DeadPrecent;
        public List<Vector2> Positions = new();

        internal bool Fits(int count) => Min <= count && count <= Max;

        public TeamItem Copy() => new()
        {
            Min = Min,
            Max = Max,
            DeadCount = DeadCount,
            DeadPrecent = DeadPrecent,
            Positions = new List<Vector2>(Positions),
        };
    }

    /// <summary>The actors each side summons under one key.</summary>
    public sealed class SummonTeam
    {
        public string name = string.Empty;
        public string key = string.Empty;
        public List<SummonActor> atkActors = new();
        public List<SummonActor> defActors = new();

        /// <summary>The formation editor's paste: new actors like the source's; this team keeps its name and key.</summary>
        public void CopyFrom(SummonTeam? source)
        {
            if (source is null)
                return;
            atkActors = source.atkActors.Select(actor => actor.Copy()).ToList();
            defActors = source.defActors.Select(actor => actor.Copy()).ToList();
        }
    }

    public sealed class SummonActor
    {
        public int index;
        public string skin = string.Empty;
        public float scale;
        public Vector2 pos;

        public SummonActor Copy() => new() { index = index, skin = skin, scale = scale, pos = pos };
    }
}

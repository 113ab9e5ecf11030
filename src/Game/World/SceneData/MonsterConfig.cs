using System.Numerics;
using Engine.Assets;

namespace Veltrane.GameFramework;

/// <summary>Monster teams of one scene, authored in the editor and read by the scripts.</summary>
public sealed class MonsterConfig : DataAsset
{
    public int index;
    public List<MonsterTeam> teams = new();

    /// <summary>The first team with the id, or null.</summary>
    public MonsterTeam? GetMonsterTeam(int id) => teams.Find(team => team.id == id);

    public sealed class MonsterTeam
    {
        public int id;
        public string name = string.Empty;
        public List<MonsterData> monsters = new();

        /// <summary>Replaces the monsters with copies of the other team's; a missing team changes nothing.</summary>
        public void Paste(MonsterTeam? team)
        {
            if (team is null)
                return;
            monsters = team.monsters.Select(monster => monster.Copy()).ToList();
        }
    }

    public sealed class MonsterData
    {
        public int index;
        public string skin = string.Empty;
        public float angle;
        public string? animName;
        public float scale = 1f;
        public Vector3 pos;

        public MonsterData Copy() => new() { index = index, skin = skin, angle = angle, animName = animName, scale = scale, pos = pos };
    }
}

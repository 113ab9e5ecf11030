/*
 * Checks the manager that answers questions about battle formations, and the copy methods of its
 * data classes. Build writes the JSON below as an asset and has it bundled; the manager then loads
 * it through the resource system when it is used. The manager is a shared instance, reset before
 * and after each test, so Build has to run before the first access to it. The test of the copy
 * methods works on objects alone and builds nothing.
 */
using System.Numerics;
using Veltrane.GameFramework.Tests.Core;
using Veltrane.GameFramework.Tests.Resources;

namespace Veltrane.GameFramework.Tests.World;

/// <summary>The formation queries over a formation asset built by the content builder and loaded through the load module.</summary>
public sealed class FormationManagerTests : IDisposable
{
    /// <summary>
    /// The data hold deliberate traps: "split" and "pack" occur twice, the defence ranges overlap,
    /// and "hollow" has no teams. The position lists have three entries, so 3 is the first index
    /// outside.
    /// </summary>
    private const string Formation = """
        {
          "type": "Veltrane.GameFramework.FormationData",
          "data": {
            "atkPosition": [[1, 1], [2.5, -1], [3, 3]],
            "defPosition": [[-1, 0], [-2, 0], [-3, 0]],
            "prePosition": [[0, 7], [0, 8], [0, 9]],
            "atkSummonPos": [[5, 1], [5, 2], [5, 3]],
            "defSummonPos": [[-5, 1], [-5, 2], [-5, 3]],
            "items": [
              { "name": "Split", "key": "split", "scale": 1.5,
                "attackTeams": [
                  { "Min": 1, "Max": 10, "DeadCount": 1, "DeadPrecent": 0.1, "Positions": [[1, 0]] },
                  { "Min": 11, "Max": 20, "DeadCount": 2, "DeadPrecent": 0.2, "Positions": [[2, 0]] } ],
                "defenceTeams": [
                  { "Min": 1, "Max": 20, "DeadCount": 3, "DeadPrecent": 0.3, "Positions": [[3, 0]] },
                  { "Min": 10, "Max": 30, "DeadCount": 4, "DeadPrecent": 0.4, "Positions": [[4, 0]] } ] },
              { "name": "Hollow", "key": "hollow", "scale": 2, "attackTeams": [], "defenceTeams": [] },
              { "name": "Later", "key": "split", "scale": 9, "attackTeams": [], "defenceTeams": [] }
            ],
            "summonTeams": [
              { "name": "First", "key": "pack", "atkActors": [ { "index": 1, "skin": "wolf", "scale": 1.2, "pos": [1, 2] } ], "defActors": [] },
              { "name": "Second", "key": "pack", "atkActors": [], "defActors": [] }
            ]
          }
        }
        """;

    /// <summary>
    /// Stays null in a test that does not call Build.
    /// </summary>
    private ResourceFixture? m_fixture;

    public FormationManagerTests() => FormationManager.ResetInstance();

    public void Dispose()
    {
        // The manager is dropped before the files its data came from.
        FormationManager.ResetInstance();
        m_fixture?.Dispose();
    }

    private void Build(bool withAsset) => m_fixture = new ResourceFixture(f =>
    {
        f.Write("content.json", """{ "bundles": [ { "name": "config/battleformation", "assets": ["config/*"] } ] }""");
        // Without the asset the same content goes under another name: the bundle still exists, but
        // the formation is not in it.
        f.Write(withAsset ? "assets/config/BattleFormation.asset" : "assets/config/Other.asset", Formation);
    });

    /// <summary>
    /// Position, dead count and dead percentage are different for every team, so a row shows which
    /// team was picked. The row with 10 checks that the upper bound belongs to the range.
    /// </summary>
    public static TheoryData<bool, int, Vector2, float, float> Teams() => new()
    {
        // Ranges [1, 10] and [11, 20]: the count's range, else the first team.
        { true, 15, new Vector2(2, 0), 2f, 0.2f },
        { true, 10, new Vector2(1, 0), 1f, 0.1f },
        { true, 25, new Vector2(1, 0), 1f, 0.1f },
        { true, 0, new Vector2(1, 0), 1f, 0.1f },
        // Overlapping [1, 20] and [10, 30]: the first in list order.
        { false, 15, new Vector2(3, 0), 3f, 0.3f },
        { false, 25, new Vector2(4, 0), 4f, 0.4f },
    };

    [Theory]
    [MemberData(nameof(Teams))]
    public void A_team_is_the_first_whose_range_holds_the_count_else_the_first(bool isAtk, int count, Vector2 position, float deadCount, float deadPrecent)
    {
        Build(withAsset: true);
        // The scale comes from the formation and the other two numbers from the team. 1.5 also
        // shows that the first "split" was used, since the later one has 9.
        List<Vector2>? positions = FormationManager.Instance.GetTeamItem(isAtk, "split", count, out float scale, out float dead, out float precent);
        Assert.Equal([position], positions!);
        Assert.Equal((1.5f, deadCount, deadPrecent), (scale, dead, precent));
    }

    [Fact]
    public void Positions_are_points_of_the_plane_and_keys_find_the_first_entry()
    {
        Build(withAsset: true);
        FormationManager formations = FormationManager.Instance;
        // The stored points have two coordinates; the answer adds z = 0.
        Assert.Equal(new Vector3(2.5f, -1, 0), formations.GetSeatPosition(true, 1));
        Assert.Equal(new Vector3(-3, 0, 0), formations.GetSeatPosition(false, 2));
        Assert.Equal(new Vector3(0, 7, 0), formations.GetPrePosition(0));
        Assert.Equal(new Vector3(5, 3, 0), formations.GetSummonPosition(true, 2));
        Assert.Equal(new Vector3(-5, 1, 0), formations.GetSummonPosition(false, 0));

        FormationData.SummonActor wolf = Assert.Single(formations.GetSummonTeam("pack", true)!);
        Assert.Equal((1, "wolf", 1.2f, new Vector2(1, 2)), (wolf.index, wolf.skin, wolf.scale, wolf.pos));
        // A known key without actors on that side gives an empty list, an unknown key gives null.
        // Keys are case-sensitive, as "Pack" shows.
        Assert.Empty(formations.GetSummonTeam("pack", false)!);
        Assert.Null(formations.GetSummonTeam("Pack", true));

        Assert.Equal(1.5f, formations.GetTeamScale("split"));
        Assert.Equal(1f, formations.GetTeamScale("none"));
        // For an unknown key the scale here is 0, while GetTeamScale answers 1; callers that
        // multiply by it must check for null first.
        Assert.Null(formations.GetTeamItem(true, "none", 5, out float scale, out float dead, out float precent));
        Assert.Equal((0f, 0f, 0f), (scale, dead, precent));
        // The stored list itself: what a caller changes, the next query sees.
        formations.GetTeamItem(true, "split", 5, out _, out _, out _)!.Add(new Vector2(9, 9));
        Assert.Equal(2, formations.GetTeamItem(true, "split", 5, out _, out _, out _)!.Count);
    }

    [Fact]
    public void An_index_outside_the_positions_or_an_empty_team_list_is_refused_or_answered_empty()
    {
        Build(withAsset: true);
        FormationManager formations = FormationManager.Instance;
        // With the asset loaded, a bad index throws instead of giving a zero position.
        Assert.Throws<ArgumentOutOfRangeException>(() => formations.GetSeatPosition(true, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => formations.GetPrePosition(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => formations.GetSummonPosition(false, 3));
        // The key exists, but there is no first team to fall back on. The scale is then 0 as well,
        // although the formation's own is 2.
        Assert.Null(formations.GetTeamItem(true, "hollow", 1, out float scale, out float dead, out float precent));
        Assert.Equal((0f, 0f, 0f), (scale, dead, precent));
        Assert.Equal(2f, formations.GetTeamScale("hollow"));
    }

    [Fact]
    public void Without_its_asset_every_query_answers_zero_null_or_one_and_the_first_logs_why()
    {
        Build(withAsset: false);
        // Capturing starts before the manager is first used, or the message could be missed.
        using var log = new LogCapture();
        FormationManager formations = FormationManager.Instance;
        Assert.Equal(Vector3.Zero, formations.GetSeatPosition(true, 1));
        // Index 7 would throw if the asset were there; without data the index is not checked.
        Assert.Equal(Vector3.Zero, formations.GetPrePosition(7));
        Assert.Equal(Vector3.Zero, formations.GetSummonPosition(false, 0));
        Assert.Null(formations.GetSummonTeam("pack", true));
        Assert.Null(formations.GetTeamItem(true, "split", 5, out float scale, out float dead, out float precent));
        Assert.Equal((0f, 0f, 0f), (scale, dead, precent));
        Assert.Equal(1f, formations.GetTeamScale("split"));
        // One message for all the queries above: the failure is not logged again each time.
        Assert.Single(log.Messages, m => m.Contains("FormationManager", StringComparison.Ordinal));
    }

    [Fact]
    public void The_editor_copies_take_the_layouts_deeply_and_keep_the_names_and_keys()
    {
        var source = new FormationData.FormationItem
        {
            name = "from", key = "a", scale = 3f,
            attackTeams = [new() { Min = 1, Max = 2, DeadCount = 3, DeadPrecent = 0.5f, Positions = [new(1, 2)] }],
            defenceTeams = [new() { Min = 4, Max = 5, Positions = [new(3, 4), new(5, 6)] }],
        };
        var target = new FormationData.FormationItem { name = "to", key = "b" };
        target.CopyFrom(source);
        // Changes a point and a bound after the copy. If the lists or the teams were shared, the
        // checks on the target below would see 9 and 7.
        source.attackTeams[0].Positions[0] = new Vector2(9, 9);
        source.attackTeams[0].Min = 7;
        Assert.Equal(("to", "b", 3f), (target.name, target.key, target.scale));
        FormationData.TeamItem attack = Assert.Single(target.attackTeams);
        Assert.Equal((1, 2, 3, 0.5f), (attack.Min, attack.Max, attack.DeadCount, attack.DeadPrecent));
        Assert.Equal([new Vector2(1, 2)], attack.Positions);
        Assert.Equal([new Vector2(3, 4), new Vector2(5, 6)], Assert.Single(target.defenceTeams).Positions);

        var team = new FormationData.SummonTeam { name = "to", key = "b" };
        var actor = new FormationData.SummonActor { index = 2, skin = "bear", scale = 0.5f, pos = new(1, 1) };
        team.CopyFrom(new FormationData.SummonTeam { name = "from", key = "a", atkActors = [actor] });
        // The same check for summoned actors: the copy must keep "bear".
        actor.skin = "changed";
        Assert.Equal(("to", "b"), (team.name, team.key));
        FormationData.SummonActor copy = Assert.Single(team.atkActors);
        Assert.Equal((2, "bear", 0.5f, new Vector2(1, 1)), (copy.index, copy.skin, copy.scale, copy.pos));
        Assert.Empty(team.defActors);

        // Copying from null leaves the target as it was. This comes last, when there are copied
        // values that a reset would lose.
        target.CopyFrom(null);
        team.CopyFrom(null);
        Assert.Equal((3f, 1), (target.scale, team.atkActors.Count));
    }
}

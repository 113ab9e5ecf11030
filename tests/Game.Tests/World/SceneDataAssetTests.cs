/*
 * Checks that scene data written as JSON assets and templates comes back as typed objects, and
 * that the lookups, copies and name indexes on those objects keep their rules. The fixture's setup
 * callback writes a bundle manifest, four data assets and two templates; xUnit builds a new class
 * instance for each test, so every test starts from freshly written files and Dispose tears them
 * down. Tests then go through Load, or build nodes and records in memory where no file is needed.
 * Most expected numbers come straight from the JSON in the setup, so a change there has to be
 * carried into the assertions.
 */
using System.Numerics;
using System.Reflection;
using Engine.Assets;
using Veltrane.GameFramework.Tests.Core;
using Veltrane.GameFramework.Tests.Resources;

namespace Veltrane.GameFramework.Tests.World;

/// <summary>The scene data assets as the content builder writes them and the load module reads them, and their lookups.</summary>
public sealed class SceneDataAssetTests : IDisposable
{
    private readonly ResourceFixture m_fixture = new(f =>
    {
        // Asset names start below the assets folder: assets/scene/data/lines.asset is asked for as
        // scene/data/lines.asset. A new test file has to sit under scene/data to fall into this
        // bundle.
        f.Write("content.json", """{ "bundles": [ { "name": "scene/data", "assets": ["scene/data/*"] } ] }""");
        // Id 5 appears twice to show which team wins, and the third team has no monsters key to
        // show that a missing list still reads as an empty one.
        f.Write("assets/scene/data/monsters.asset", """
            { "type": "Veltrane.GameFramework.MonsterConfig", "data": { "index": 4, "teams": [
              { "id": 5, "name": "first", "monsters": [ { "index": 1, "skin": "orc", "angle": 90, "animName": "idle", "scale": 2, "pos": [1, 0, 2] } ] },
              { "id": 5, "name": "second", "monsters": [] },
              { "id": 6, "name": "third" } ] } }
            """);
        f.Write("assets/scene/data/lines.asset", """
            { "type": "Veltrane.GameFramework.LineConfig", "data": { "lineList": [
              { "id": 3, "name": "road", "plotId": 7, "npcId": 8, "lines": [[0, 0, 0], [1, 0, 1]] } ] } }
            """);
        // The point's alpha of 0 exercises the lower limit, and the cart has no m_path so that the
        // defaults of an absent path are exercised too.
        f.Write("assets/scene/data/npcs.asset", """
            { "type": "Veltrane.GameFramework.NPCEntity", "data": {
              "npcs": [ { "index": 1, "key": "guard", "scale": 1.5, "m_path": { "speed": 2, "moveType": 2, "delayTime": 0.5,
                "points": [ { "speed": 2, "wait": 1, "alpha": 0, "point": [3, 2, 1], "length": 4 } ] } } ],
              "vehicles": [ { "index": 2, "key": "cart" } ] } }
            """);
        f.Write("assets/scene/data/field.asset", """
            { "type": "Veltrane.GameFramework.FieldGridConfig", "data": { "row": 2, "column": 3, "gridDatas": [
              { "ID": 1, "FieldID": 0, "Position": [0, 0, 0] }, { "ID": 2, "FieldID": 12, "Position": [1, 0, 0] }, { "ID": 2, "FieldID": 13 } ] } }
            """);
        // Each $asset entry names another asset of the same bundle, so loading this template has
        // to resolve the data fields as well.
        f.Write("assets/scene/data/holder.tpl", """
            { "name": "Holders", "behaviours": [
              { "type": "Veltrane.GameFramework.MonsterManager", "fields": { "data": { "$asset": "scene/data/monsters.asset" } } },
              { "type": "Veltrane.GameFramework.LineManager", "fields": { "data": { "$asset": "scene/data/lines.asset" }, "min": 100, "max": 199 } } ] }
            """);
        // The repeated A carries different vectors from the first one, so an index that let the
        // later section overwrite the earlier would return 9, 9, 9.
        f.Write("assets/scene/data/story.tpl", """
            { "name": "Story", "behaviours": [ { "type": "Veltrane.GameFramework.UIStorySections", "fields": { "m_sectionList": [
              { "m_name": "A", "m_pos": [[1, 2, 3], [4, 5, 6]] },
              { "m_name": "", "m_pos": [[7, 7, 7]] },
              { "m_name": "A", "m_pos": [[9, 9, 9], [8, 8, 8]] },
              { "m_name": "B", "m_pos": [[2, 2, 2]] } ] } } ] }
            """);
    });

    public void Dispose() => m_fixture.Dispose();

    /// <summary>
    /// The null-forgiving mark only quiets the compiler; a null result would surface as a failure
    /// at the first use in the calling test.
    /// </summary>
    private T Load<T>(string name) where T : class => m_fixture.Load.LoadAsset<T>("scene/data/" + name)!;

    [Fact]
    public void Monster_teams_and_lines_are_found_by_id_the_first_one_winning()
    {
        var monsters = Load<MonsterConfig>("monsters.asset");
        Assert.Equal(4, monsters.index);
        Assert.Equal("first", monsters.GetMonsterTeam(5)!.name);
        Assert.Empty(monsters.GetMonsterTeam(6)!.monsters);
        Assert.Null(monsters.GetMonsterTeam(7));
        MonsterConfig.MonsterData orc = Assert.Single(monsters.GetMonsterTeam(5)!.monsters);
        Assert.Equal((1, "orc", 90f, "idle", 2f, new Vector3(1, 0, 2)), (orc.index, orc.skin, orc.angle, orc.animName, orc.scale, orc.pos));

        var lines = Load<LineConfig>("lines.asset");
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(1, 0, 1)], lines.GetLineData(3)!.lines);
        Assert.Null(lines.GetLineData(4));
    }

    [Fact]
    public void Pasting_copies_the_entries_and_a_missing_source_changes_nothing()
    {
        var monsters = Load<MonsterConfig>("monsters.asset");
        var team = new MonsterConfig.MonsterTeam { id = 9, name = "mine" };
        // Paste takes over the monsters but not the identity: the team keeps id 9 and the name
        // "mine".
        team.Paste(monsters.GetMonsterTeam(5));
        // Changing the source after the paste shows that the entries were copied, not shared; a
        // shared entry would make the skin below read "changed".
        monsters.GetMonsterTeam(5)!.monsters[0].skin = "changed";
        MonsterConfig.MonsterData copy = Assert.Single(team.monsters);
        Assert.Equal((9, "mine", 1, "orc", 90f, "idle", 2f, new Vector3(1, 0, 2)),
            (team.id, team.name, copy.index, copy.skin, copy.angle, copy.animName, copy.scale, copy.pos));
        team.Paste(null);
        Assert.Single(team.monsters);

        var line = new LineConfig.LineData { id = 1 };
        LineConfig.LineData road = Load<LineConfig>("lines.asset").GetLineData(3)!;
        // Unlike a monster team, a line takes the source's name along with plotId and npcId, and
        // keeps only its own id of 1.
        line.Paste(road);
        // The source now holds three points while the pasted line must still hold two, which
        // proves it has a list of its own.
        road.lines.Add(Vector3.One);
        Assert.Equal((1, "road", 7, 8, 2), (line.id, line.name, line.plotId, line.npcId, line.lines.Count));
        line.Paste(null);
        Assert.Equal(("road", 2), (line.name, line.lines.Count));
    }

    [Fact]
    public void Npc_paths_read_their_start_their_move_type_and_a_floor_under_alpha()
    {
        var entity = Load<NPCEntity>("npcs.asset");
        NPCData guard = Assert.Single(entity.npcs);
        Assert.Equal(new Vector3(3, 2, 1), guard.GetStartPosition());
        Assert.Equal(2, guard.m_path.GetMoveType());
        // The file says 0, but the Alpha property answers 0.001 at the least.
        Assert.Equal(0.001f, guard.m_path.points[0].Alpha);
        guard.AddNewPath();
        // A new point lands one unit along x from the last one, (3, 2, 1) to (4, 2, 1), with speed
        // 2 and a full alpha of 1.
        Assert.Equal((new Vector3(4, 2, 1), 2f, 1f), (guard.m_path.points[1].point, guard.m_path.points[1].speed, guard.m_path.points[1].Alpha));

        // An entry without a path gets an empty one with the defaults.
        NPCData cart = Assert.Single(entity.vehicles);
        Assert.Equal((Vector3.Zero, 1, 1f), (cart.GetStartPosition(), cart.m_path.GetMoveType(), cart.m_path.speed));
        cart.AddNewPath();
        // With no earlier point to step from, the first one goes to the origin without the x
        // offset.
        Assert.Equal((Vector3.Zero, 1f), (cart.m_path.points[0].point, cart.m_path.points[0].speed));
    }

    [Fact]
    public void Field_ids_come_from_the_first_grid_with_the_id_and_zero_for_none()
    {
        var field = Load<FieldGridConfig>("field.asset");
        // The file gives no gridScale, so the 1 is the default of the class.
        Assert.Equal((2, 3, 1f), (field.row, field.column, field.gridScale));
        Assert.Equal(12, field.GetFieldID(2));
        // A 0 has two sources: grid 1 exists and stores field 0, while id 99 matches no grid.
        // Callers cannot tell the two apart from the result.
        Assert.Equal(0, field.GetFieldID(1));
        Assert.Equal(0, field.GetFieldID(99));

        var block = new Engine.Scene.Node("cell").AddBehaviour<FieldGridBlock>();
        (block.ID, block.fieldID, block.initPos) = (40, 41, new Vector3(5, 0, 6));
        // AddGrid appends an entry built from the block's ID, fieldID and initPos, and the lookup
        // at the end finds it without any rebuild step.
        field.AddGrid(block);
        FieldGridConfig.GridData added = field.gridDatas[^1];
        Assert.Equal((40, 41, new Vector3(5, 0, 6)), (added.ID, added.FieldID, added.Position));
        Assert.Equal(41, field.GetFieldID(40));
    }

    [Fact]
    public void Holders_carry_their_assets_and_answer_as_the_instance_while_they_live()
    {
        // Instance is static, so this holds only while no manager from another test is still
        // alive; a test that creates holders has to destroy them again.
        Assert.Null(MonsterManager.Instance);
        var holders = Load<Engine.Assets.TemplateAsset>("holder.tpl").Instantiate();
        Assert.Same(holders.GetBehaviour<MonsterManager>(), MonsterManager.Instance);
        Assert.Equal("first", MonsterManager.Instance!.data!.GetMonsterTeam(5)!.name);
        Assert.Equal((100, 199, 3), (LineManager.Instance!.min, LineManager.Instance.max, LineManager.Instance.data!.lineList[0].id));
        // The immediate form matters here, since the next lines expect both Instance properties to
        // be cleared without a frame in between.
        Engine.Scene.EngineObject.DestroyImmediate(holders);
        Assert.Null(MonsterManager.Instance);
        Assert.Null(LineManager.Instance);
    }

    [Fact]
    public void Story_sections_index_their_names_once_skipping_an_empty_name_and_a_repeated_one()
    {
        // The capture has to be open before the sections are indexed, or the two errors would be
        // missed.
        using var log = new LogCapture();
        var story = Load<TemplateAsset>("story.tpl").Instantiate().GetBehaviour<UIStorySections>()!;
        // The index is built during this frame, which is why the flag and the errors are checked
        // only afterwards.
        m_fixture.Frame();
        Assert.True(story.m_isInitData);
        // The errors follow list order: the empty name is second in the list and the repeated A
        // third. The prefix filter keeps unrelated log lines out of the comparison.
        Assert.Equal([UIStorySections.UnnamedSectionError, UIStorySections.DuplicateSectionError],
            log.Messages.Where(m => m.StartsWith("---", StringComparison.Ordinal)));

        story.GetSectionPositionAndLockPosition("A", out Vector3 pos, out Vector3 lockPos);
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(4, 5, 6)), (pos, lockPos));
        story.GetSectionPosition("B", out pos);
        story.GetSectionLockPosition("B", out lockPos);
        // B has a single vector, so its position is found and its lock position falls back to
        // zero.
        Assert.Equal((new Vector3(2, 2, 2), Vector3.Zero), (pos, lockPos));
        story.GetSectionPositionAndLockPosition("missing", out pos, out lockPos);
        Assert.Equal((Vector3.Zero, Vector3.Zero), (pos, lockPos));
        // Skipped sections are left out of the index only; the list keeps all four.
        Assert.Equal(4, story.SectionList.Count);

        // Built once: a section added later is not indexed and no error repeats.
        story.m_sectionList.Add(new UIStorySections.SectionData { m_name = "C", m_pos = [Vector3.One] });
        story.GetSectionPosition("C", out pos);
        Assert.Equal(Vector3.Zero, pos);
        Assert.Equal(2, log.Messages.Count(m => m.StartsWith("---", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_query_before_the_start_builds_the_index()
    {
        var story = new Engine.Scene.Node("story").AddBehaviour<UIStorySections>();
        story.m_sectionList.Add(new UIStorySections.SectionData { m_name = "only", m_pos = [new Vector3(1, 1, 1)] });
        // No frame has run on this node, so the query itself has to build the index; without that
        // it would answer zero.
        story.GetSectionPosition("only", out Vector3 pos);
        Assert.Equal(new Vector3(1, 1, 1), pos);
    }

    [Fact]
    public void A_plot_clone_and_a_node_paste_copy_every_field()
    {
        var node = new PlotData.Node();
        // Reflection picks up public fields added to the node later, so a copy routine that
        // forgets one fails here without a change to the test.
        FieldInfo[] fields = typeof(PlotData.Node).GetFields();
        // Values derive from the field's place: an int in third place gets 3, a float there 3.5, a
        // string "text3". A field of a type Distinct does not handle throws, and needs a new case
        // there.
        for (int i = 0; i < fields.Length; i++)
            fields[i].SetValue(node, Distinct(fields[i].FieldType, i + 1));
        var plot = new PlotData { ID = 3, name = "intro", stages = [new() { index = 1, nextIndex = 2, stayTime = 0.5f, desc = "d", nodes = [node] }] };

        PlotData clone = plot.Clone();
        PlotData.Node copied = Assert.Single(Assert.Single(clone.stages).nodes);
        // Equal field values alone would also pass if the clone shared the node, so identity is
        // checked separately, and for the stage further down.
        Assert.NotSame(node, copied);
        Assert.All(fields, f => Assert.Equal(f.GetValue(node), f.GetValue(copied)));
        Assert.Equal((3, "intro", 1, 2, 0.5f, "d"), (clone.ID, clone.name, clone.stages[0].index, clone.stages[0].nextIndex, clone.stages[0].stayTime, clone.stages[0].desc));
        Assert.NotSame(plot.stages[0], clone.stages[0]);

        var pasted = new PlotData.Node();
        pasted.Paste(node);
        Assert.All(fields, f => Assert.Equal(f.GetValue(node), f.GetValue(pasted)));
        // A null source must leave the earlier pasted values in place instead of resetting them.
        pasted.Paste(null);
        Assert.All(fields, f => Assert.Equal(f.GetValue(node), f.GetValue(pasted)));
    }

    // A value of the field's type that no other field of the record gets.
    private static object Distinct(Type type, int n) => type switch
    {
        _ when type == typeof(int) => n,
        _ when type == typeof(float) => n + 0.5f,
        _ when type == typeof(bool) => true,
        _ when type == typeof(string) => "text" + n,
        _ when type == typeof(Vector2) => new Vector2(n, -n),
        _ when type.IsEnum => Enum.GetValues(type).GetValue(1)!,
        _ => throw new InvalidOperationException(type.Name),
    };
}

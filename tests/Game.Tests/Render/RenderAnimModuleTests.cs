/*
 * Checks how the sprite animation module groups, packs, draws and removes sprites, using a
 * headless engine that records its draws. A typical test adds sprites, changes their state, calls
 * Frame to update the module and render, then reads the packed arrays or the recorded draws.
 * Instanced sprites share blocks by material, while the per-sprite back end gives a sprite its own
 * scene node; enableInstance at the moment of adding picks between them. Expected frame numbers
 * come from the SpriteSheets defaults of 8 directions, 4 frames each, over 1 second: direction x 4
 * + floor(time x 4).
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework.Tests.Render;

public sealed class RenderAnimModuleTests : IDisposable
{
    private readonly RenderFixture m_engine = new();
    private readonly Material m_red = RenderFixture.NewMaterial("red");
    private readonly Material m_blue = RenderFixture.NewMaterial("blue");

    /// <summary>
    /// xUnit builds a new instance of the class per test, so a test starts with an empty module
    /// whose config knows only "soldier".
    /// </summary>
    public RenderAnimModuleTests() => m_engine.Module.InitData(new SpriteAnimConfig { spriteMap = ["soldier"] }, m_engine.Quad, enable: true);

    public void Dispose() => m_engine.Dispose();

    /// <summary>
    /// Every call makes new sprite data around the given material, so sprites that land in one
    /// block do so because of the material, not shared data. An empty animation name leaves the
    /// sprite added but never played.
    /// </summary>
    private AnimSprite Add(Material material, string animation = "walk")
    {
        var sprite = (AnimSprite)m_engine.Module.AddSprite(SpriteSheets.Make(material: material));
        if (animation.Length > 0) sprite.Play(animation, true);
        return sprite;
    }

    private SpriteData Block(int index) => (SpriteData)m_engine.Module.spriteInstRender.blocks[index].data;

    [Fact]
    public void Sprites_of_one_material_fill_blocks_of_a_thousand_and_each_block_draws_once()
    {
        // One sprite more than a block holds, so the last must open a second block at slot 0.
        var sprites = Enumerable.Range(0, 1001).Select(_ => Add(m_red)).ToList();
        m_engine.Frame();

        Assert.Equal(2, m_engine.Module.spriteInstRender.blocks.Count);
        Assert.Equal((1000, 1), (Block(0).Count, Block(1).Count));
        Assert.Equal([1000, 1], m_engine.InstancedDraws.Select(d => d.Instances));
        Assert.Equal((999, 0), (sprites[999].RenderIndex, sprites[1000].RenderIndex));
        // Instancing works with the caller's material itself; a copy would break the grouping by
        // material.
        Assert.Same(m_red, sprites[0].Material);
        Assert.Same(m_red, sprites[0].animItem!.skin.material);

        m_engine.Module.RemoveSprite(sprites[10]);
        Assert.Equal(999, Block(0).Count);
        // The removal left slot 999 of the first block free, and the new sprite goes there rather
        // than behind the single sprite in the second block.
        var next = Add(m_red);
        Assert.Equal((1000, 999), (Block(0).Count, next.RenderIndex));
    }

    [Fact]
    public void Alternating_materials_get_one_block_each_and_two_kinds_of_one_material_share()
    {
        // Five sprites go to each material, and the red horse makes the red block six. Red is
        // added first, so its block comes first.
        for (int i = 0; i < 10; i++) Add(i % 2 == 0 ? m_red : m_blue);
        var other = (AnimSprite)m_engine.Module.AddSprite(SpriteSheets.Make(key: "horse", material: m_red));
        other.Play("walk", true);
        m_engine.Frame();

        var blocks = m_engine.Module.spriteInstRender.blocks;
        Assert.Equal(2, blocks.Count);
        Assert.Equal((m_red, 6), (blocks[0].material, blocks[0].data.Count));
        Assert.Equal((m_blue, 5), (blocks[1].material, blocks[1].data.Count));
        Assert.Equal(2, m_engine.InstancedDraws.Count);
    }

    [Fact]
    public void Removing_swaps_the_last_sprite_into_the_gap_and_a_second_removal_changes_nothing()
    {
        var sprites = Enumerable.Range(0, 5).Select(_ => Add(m_red)).ToList();
        sprites[4].SetPosition(7, 8, 9);
        // The last sprite leaves no gap, so the others keep their indices.
        m_engine.Module.RemoveSprite(sprites[4]);
        Assert.Equal(4, Block(0).Count);
        Assert.Equal([0, 1, 2, 3], sprites.Take(4).Select(s => s.RenderIndex));

        // Sprite 3, now the last, moves into slot 1. Its RenderIndex has to follow, or a later
        // removal would take out the wrong slot.
        m_engine.Module.RemoveSprite(sprites[1]);
        Assert.Equal((3, 1), (Block(0).Count, sprites[3].RenderIndex));
        Assert.Same(sprites[3], Block(0).anims[1]);
        Assert.Null(sprites[1]._renderData);

        // The first removal cleared _renderData, and repeating it must lower neither the block's
        // count nor the module's.
        m_engine.Module.RemoveSprite(sprites[1]);
        Assert.Equal(3, Block(0).Count);
        Assert.Equal(3, m_engine.Module.spriteList.Count);
    }

    [Fact]
    public void Packing_leaves_out_hidden_sprites_and_those_that_never_played_and_skips_the_draw_when_none_remain()
    {
        var sprites = Enumerable.Range(0, 10).Select(_ => Add(m_red)).ToList();
        var neverPlayed = Add(m_red, animation: "");
        // Ten playing sprites less three hidden ones leave seven to pack; the eleventh has no
        // frame to show.
        foreach (int i in new[] { 1, 4, 7 }) sprites[i].SetVisible(false);
        for (int i = 0; i < 10; i++)
        {
            sprites[i].SetPosition(i, 0, 0);
            sprites[i].SetColor(new Engine.Mathematics.Color(i / 10f, 0, 0, 1));
        }
        // Sprite 2 is second among the visible ones, so its frame and rectangle are packed at
        // index 1, not 2.
        sprites[2].SetAngle(90f);
        m_engine.Frame();

        var data = Block(0);
        Assert.Equal(7, data.RealCount);
        Assert.Equal(7, Assert.Single(m_engine.InstancedDraws).Instances);
        int[] visible = [0, 2, 3, 5, 6, 8, 9];
        Assert.Equal(visible.Select(i => (float)i), data.mMatrixs.Take(7).Select(m => m.M41));
        Assert.Equal(visible.Select(i => i / 10f), data.colorList.Take(7).Select(c => c.X));
        // Direction 2 of four-frame clips starts at frame 8: atlas 8 % 4 = 0, rectangle at 0.08.
        Assert.Equal((0f, 0.08f), (data.indexList[1], data.uvList[1].X));
        Assert.Equal(0f, data.uvList[0].X);
        Assert.Equal(-1, neverPlayed.AnimIndex);

        // The never-played sprite is still not hidden here, yet it alone must not cause a draw.
        foreach (var sprite in sprites) sprite.SetVisible(false);
        m_engine.Frame();
        Assert.Empty(m_engine.InstancedDraws);
    }

    [Fact]
    public void Mirrored_directions_are_drawn_as_they_are_and_the_others_turned_half_about_the_vertical()
    {
        var data = SpriteSheets.Make(material: m_red, mirrored: [5, 6, 7]);
        var sprite = (AnimSprite)m_engine.Module.AddSprite(data);
        sprite.Play("walk", true);
        sprite.SetScale(2f, 3f, 1f);
        // At angle 0 the sprite faces direction 0, which is not mirrored. A half turn about Y
        // negates the X and Z axes, so scale (2, 3, 1) shows up as (-2, 3, -1).
        m_engine.Frame();
        var matrix = Block(0).mMatrixs[0];
        Assert.Equal((-2f, 3f, -1f), (matrix.M11, matrix.M22, matrix.M33));

        // 270 / 45 = direction 6, one of the mirrored ones, so the scale appears without the half
        // turn.
        sprite.SetAngle(270f);
        m_engine.Frame();
        matrix = Block(0).mMatrixs[0];
        Assert.True(sprite.isMirror);
        Assert.Equal((2f, 3f, 1f), (matrix.M11, matrix.M22, matrix.M33));
    }

    [Fact]
    public void Sprites_of_the_per_sprite_back_end_get_a_node_in_step_and_keep_it_when_switched_to_instancing()
    {
        // Must be set before AddSprite, which chooses the back end for the sprite.
        m_engine.Module.enableInstance = false;
        var data = SpriteSheets.Make(material: m_red, mirrored: [6]);
        foreach (var frame in data.skin.sprites) frame.sprite = Sprite.Create(Texture2D.WhiteTexture, 100f);
        var sprite = (AnimSprite)m_engine.Module.AddSprite(data);
        sprite.Play("walk", true);
        sprite.SetPosition(1, 2, 3);
        sprite.SetAngle(270f);
        sprite.SetColor(new Engine.Mathematics.Color(0, 1, 0, 1));
        m_engine.Frame(0.4f);

        var node = Node.Find("soldier")!;
        var renderer = node.GetBehaviour<SpriteRenderer>()!;
        Assert.Equal(new Vector3(1, 2, 3), node.Transform.Position);
        Assert.Equal(new Vector3(6.25f, 6.25f, 1f), node.Transform.LocalScale);
        Assert.Same(data.skin.sprites[sprite.AnimIndex].sprite, renderer.Sprite);
        // Direction 6 starts at frame 24, and 0.4 s at 4 frames a second adds floor(1.6) = 1.
        Assert.Equal(25, sprite.AnimIndex);
        Assert.True(renderer.FlipX);
        Assert.Equal(new Engine.Mathematics.Color(0, 1, 0, 1), renderer.Color);
        // Visibility reaches the renderer at once, without waiting for a frame.
        sprite.SetVisible(false);
        Assert.False(renderer.Enabled);

        // The sprite still belongs to the back end it was added to, so removing it must destroy
        // its node even though the switch now says instancing.
        m_engine.Module.enableInstance = true;
        m_engine.Module.RemoveSprite(sprite);
        Assert.True(node.IsDestroyed);
        Assert.Empty(m_engine.Module.spriteMeshRender.spriteList.Items.Take(m_engine.Module.spriteMeshRender.spriteList.Count));
        Assert.Equal(0, m_engine.Module.spriteList.Count);
    }

    [Fact]
    public void The_mesh_back_end_gives_each_sprite_a_node_with_its_own_material_copy_in_step()
    {
        // The back end is driven by hand here, without AddSprite, so the test itself initialises
        // the sprite and sets the skin's material before adding it.
        var meshes = new SpriteMeshAnim(m_engine.Module);
        var data = SpriteSheets.Make(material: m_red, mirrored: [6]);
        var sprite = new AnimSprite { AnimData = data };
        sprite.Init(data.key);
        data.skin.material = m_red;
        meshes.Add(sprite);
        sprite.Play("walk", true);
        sprite.SetAngle(90f);
        sprite.SetPosition(4, 5, 6);
        sprite.SetColor(new Engine.Mathematics.Color(0, 0, 1, 1));
        // The sprite has to advance first, because the back end copies the frame the sprite
        // currently shows.
        sprite.Update(0.4f);
        meshes.Update(0.4f);

        var node = Node.Find("soldier")!;
        var material = node.GetBehaviour<MeshRenderer>()!.SharedMaterial!;
        Assert.Same(m_engine.Quad, node.GetBehaviour<MeshFilter>()!.Mesh);
        Assert.NotSame(m_red, material);
        // Direction 2 starts at frame 8 and 0.4 s adds one, giving frame 9; its atlas is 9 % 4 = 1
        // and its rectangle starts at 0.09.
        Assert.Equal((9, 1), (sprite.AnimIndex, material.GetInt("_Index")));
        Assert.Equal(new Vector4(0.09f, 0.5f, 0.01f, 0.01f), material.GetVector("_Position"));
        Assert.Equal(new Engine.Mathematics.Color(0, 0, 1, 1), material.GetColor("_Color"));
        // The shared material stays white, since tinting it would colour every sprite that uses
        // it.
        Assert.Equal(Engine.Mathematics.Color.White, m_red.GetColor("_Color"));
        Assert.Equal(new Vector3(4, 5, 6), node.Transform.Position);
        // A quaternion and its negation are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(ConstDefine.Back, node.Transform.Rotation)) > 0.9999f);

        sprite.SetAngle(270f);
        // No time passes, yet the turn to mirrored direction 6 still changes the node's rotation.
        meshes.Update(0f);
        Assert.True(MathF.Abs(Quaternion.Dot(ConstDefine.Forward, node.Transform.Rotation)) > 0.9999f);

        // Removal destroys the material copy along with the node, as the copy belongs to this
        // sprite alone.
        meshes.Remove(sprite);
        Assert.True(node.IsDestroyed);
        Assert.True(material.IsDestroyed);
        Assert.Equal(0, meshes.spriteMeshList.Count);
    }

    [Fact]
    public void Clean_stops_instanced_drawing_and_leaves_per_sprite_nodes_in_place()
    {
        // One sprite goes to each back end; only the first is drawn with the quad that
        // InstancedDraws filters on.
        Add(m_red);
        m_engine.Module.enableInstance = false;
        Add(m_red);
        m_engine.Frame();
        Assert.Single(m_engine.InstancedDraws);

        m_engine.Module.Clean();
        m_engine.Frame();
        Assert.Empty(m_engine.InstancedDraws);
        Assert.NotNull(Node.Find("soldier"));
        Assert.Equal(0, m_engine.Module.spriteList.Count);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_other_sprites_go_on()
    {
        // Added before the healthy sprite, so an exception that escaped the update loop would keep
        // the healthy one from reaching frame floor(0.4 x 4) = 1.
        var failing = Add(m_red);
        var healthy = Add(m_red);
        failing.SetPlayUpdate((_, _) => throw new InvalidOperationException("script error"));
        Engine.Tests.FailureIsolation.LoggedAndTheOthersGoOn("the sprite animations", () => m_engine.Frame(0.4f),
            Engine.LogLevel.Exception, "script error", () => healthy.AnimIndex == 1);
    }

    [Fact]
    public void Packing_and_drawing_a_full_block_allocate_nothing_once_warm()
    {
        // Alternating materials give two blocks of 500 sprites.
        for (int i = 0; i < 1000; i++) Add(i % 2 == 0 ? m_red : m_blue);
        // Warm the engine's draw queue for an extra update beside the frame's own.
        m_engine.Frame();
        m_engine.Module.Update(0.02f);
        m_engine.Frame();
        // The counter covers this thread only, and the measured span holds the module's update
        // without the rendering of a frame.
        long before = GC.GetAllocatedBytesForCurrentThread();
        m_engine.Module.Update(0.02f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Existence_and_the_angle_curve_come_from_the_config()
    {
        // Both keys have the value 90, so the curve maps any angle between 0 and 360 to 90.
        var config = new SpriteAnimConfig { spriteMap = ["soldier"], angleCurve = new(new Engine.Tween.EaseCurve.Key(0, 90), new Engine.Tween.EaseCurve.Key(360, 90)) };
        m_engine.Module.InitData(config, m_engine.Quad, enable: true);
        Assert.True(m_engine.Module.ExistSprite("soldier"));
        Assert.False(m_engine.Module.ExistSprite("horse"));
        var sprite = Add(m_red);
        sprite.FixAngleCurve = true;
        // The curve turns 300 into 90 before the direction is chosen, giving 90 / 45 = 2, and
        // Angle keeps the mapped value rather than the one passed in.
        Assert.Equal(2, sprite.SetAngle(300f));
        Assert.Equal(90f, sprite.Angle);
    }
}

/*
 * Builds nodes, textures and materials in C#, hands them to named Lua suite tests through
 * ScriptApiFixture.Run, and for some of them checks the engine state the script left behind.
 * ScaleTexture and CreateR8RenderTextureToCamera are called straight from C#, one against samples
 * worked out by hand, the other on a swapped render backend. The resolution scale, the formation
 * manager and the backend are static state that outlives a test, so the code here resets or
 * restores them.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Veltrane.GameFramework.Tests.Render;

namespace Veltrane.GameFramework.Tests.Script;

/// <summary>
/// The animation, sprite, rendering and fog members called from Lua in the running game, on objects the tests make;
/// what a script cannot read back is checked here after the suite test ends.
/// </summary>
[Collection("Engine")]
public sealed class LuaHelperVisualsTests : IDisposable
{
    /// <summary>
    /// Fills both the fog texture and the material's _MainColor; as fractions the bytes are 0.2,
    /// about 0.298 and 0.4.
    /// </summary>
    private static readonly Color Fog = Color.FromBytes(51, 76, 102);

    private readonly ScriptApiFixture m_api = new();

    public void Dispose()
    {
        // The rendering script leaves the static scale at 0.75, which later tests would otherwise
        // inherit.
        PostProcessHandle.ResolutionScale = 1f;
        m_api.Dispose();
    }

    [Fact]
    public void Animation() => m_api.Run("animation");

    [Fact]
    public void Formation()
    {
        // The manager loads its asset once per process; this engine run's content must answer.
        FormationManager.ResetInstance();
        m_api.Run("formation");
    }

    [Fact]
    public void Interface_tweens()
    {
        var panel = new Node("Panel");
        var manager = panel.AddBehaviour<UITween.MatrixTweenManager>();
        var mover = new Node("Mover").AddBehaviour<UITween.MatrixTweenPosition>();
        // The tween is aimed at the node it sits on, so the script can watch Mover itself move.
        mover.TargetComponent = mover.Node;
        mover.PositionTo = new Vector3(10f, 0f, 0f);
        manager.TweenGroups.Add(new UITween.MatrixTweenGroup(1, [mover]));

        // Bare gets no behaviours here, which gives the script a node without any tween to find.
        m_api.Run("tweens", panel, mover, new Node("Bare"));
    }

    [Fact]
    public void Sprites()
    {
        var config = new SpriteAnimConfig { spriteMap = ["soldier"] };
        var sheet = SpriteSheets.Make(material: RenderFixture.NewMaterial("soldier"));
        var holder = new Node("Flashing");
        var sprite = new Node("Sprite").AddBehaviour<SpriteRenderer>();
        sprite.Transform.SetParent(holder.Transform, false);

        m_api.Run("sprites", config, new Mesh("quad"), sheet, holder, sprite);

        RenderAnimModule module = RenderAnimModule.Instance!;
        // The module is reached through a shared instance, so the script has to end with
        // instancing off and no sprite left in the list.
        Assert.False(module.enableInstance);
        Assert.Equal(0, module.spriteList.Count);
        // The control belongs on the holder, not on the child that carries the renderer, and only
        // one may be there.
        Assert.Single(holder.GetBehaviours<SpriteControl>());
    }

    [Fact]
    public void Rendering()
    {
        var material = RenderFixture.NewMaterial("probe");
        var camera = new Node("Camera").AddBehaviour<Camera>();
        var small = new Texture2D(2, 2, TextureFormat.RGBA32, false, "small");

        m_api.Run("rendering", material, Texture2D.WhiteTexture, camera, small);

        Assert.Equal(0.75f, PostProcessHandle.ResolutionScale, 6);
    }

    [Fact]
    public void Fog_members()
    {
        var fogged = new Texture2D(32, 32, TextureFormat.RGBA32, false, "fog");
        // All 1024 pixels share one colour, so a read gives the same result wherever it samples.
        fogged.SetPixels(Enumerable.Repeat(Fog, 32 * 32).ToArray());
        fogged.Apply();
        var material = RenderFixture.NewMaterial("fog");
        material.MainTexture = fogged;
        material.SetColor("_MainColor", Fog);
        var node = new Node("Fog");
        node.AddBehaviour<MeshRenderer>().Material = material;
        var atlas = new Texture2D(2, 2, TextureFormat.RGBA32, false, "fog atlas");
        atlas.SetPixels(Enumerable.Repeat(Color.White, 4).ToArray());
        var entry = new SpriteFogConfig.SpriteFogData("7", 2, new Vector4(0, 0, 2, 2), new Vector4(0, 0, 4, 4), new Vector4(4, 4, 0, 0))
        {
            center = new Vector2(0.5f, 0.5f),
        };
        var config = new SpriteFogConfig { fogTexture = atlas, datas = [entry] };

        m_api.Run("fog", node, config, fogged);
    }

    // A 2 x 2 source, red across and green up, clamped: columns sample at u = 0, 0.25, 0.5, 0.75, which with pixel
    // centres at 0.25 and 0.75 read 0, 0, the mean, 1.
    [Fact]
    public void ScaleTexture_samples_bilinearly_from_the_bottom_left_row()
    {
        var source = new Texture2D(2, 2, TextureFormat.RGBA32, false, "source") { WrapMode = WrapMode.Clamp };
        // Pixels run left to right from the bottom row: black, red, then green, yellow. Red
        // therefore depends only on the column and green only on the row, which lets one expected
        // array serve both.
        source.SetPixels([new Color(0, 0, 0, 1), new Color(1, 0, 0, 1), new Color(0, 1, 0, 1), new Color(1, 1, 0, 1)]);
        float[] expected = [0f, 0f, 0.5f, 1f];

        Texture2D scaled = LuaHelper.ScaleTexture(source, 4, 4);

        for (int row = 0; row < 4; row++)
        for (int column = 0; column < 4; column++)
        {
            Color pixel = scaled.GetPixel(column, row);
            // The tolerance leaves room for 8-bit storage: a mean of 0.5 is kept as 127 or 128 of
            // 255, about 0.498 or 0.502.
            Assert.Equal(expected[column], pixel.R, 0.005f);
            Assert.Equal(expected[row], pixel.G, 0.005f);
        }
    }

    /// <summary>
    /// Each row lists what the backend supports, then the format that must be chosen. R8 wins
    /// although ARGB32 stands before it, so the order of the list does not matter.
    /// </summary>
    public static TheoryData<RenderTargetFormat[], RenderTargetFormat> TargetFormats() => new()
    {
        { [RenderTargetFormat.ARGB32, RenderTargetFormat.R8, RenderTargetFormat.RFloat], RenderTargetFormat.R8 },
        { [RenderTargetFormat.ARGB32, RenderTargetFormat.RFloat], RenderTargetFormat.RFloat },
        { [RenderTargetFormat.ARGB32], RenderTargetFormat.ARGB32 },
    };

    [Theory]
    [MemberData(nameof(TargetFormats))]
    public void CreateR8RenderTextureToCamera_falls_back_to_float_then_to_the_default(RenderTargetFormat[] supported, RenderTargetFormat expected)
    {
        // Kept so that the game's own backend can return after the recording one.
        IRenderBackend? game = RenderPipeline.Backend;
        var camera = new Node("Camera").AddBehaviour<Camera>();
        RenderPipeline.Install(new RecordingRenderBackend(formats: supported));
        try
        {
            Assert.Equal(expected, LuaHelper.CreateR8RenderTextureToCamera(camera, 8, 8, 0).Format);
        }
        finally
        {
            // Null means no backend was installed before, so the recording one is removed rather
            // than replaced. Being in the finally block, this also runs when the assertion fails.
            if (game is null) RenderPipeline.Uninstall();
            else RenderPipeline.Install(game);
        }
    }
}

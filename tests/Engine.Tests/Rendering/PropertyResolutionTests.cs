/*
 * Checks which value a draw ends up with for a shader property, and who owns the blocks and
 * materials the values come from. ShaderInputs is queried directly for the lookup order and for
 * the white fallback texture. The remaining tests run frames and read the values, keywords and
 * instance counts that the backend recorded for each draw.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Mathematics;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class PropertyResolutionTests : IDisposable
{
    private readonly RenderTestHost m_host = new();

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void BlockThenMaterialThenShaderDefaultThenGlobal()
    {
        var material = new Material(Shader.Find("Unlit/Texture")!);
        int color = Shader.PropertyToID("_Color");
        int fade = Shader.PropertyToID("_Fade");
        int lum = Shader.PropertyToID("_Lum");
        // Each property is set at a different set of levels: _Fade globally, _Lum globally and on
        // the material, _Color globally and in the block, with a shader default of white beneath
        // it.
        Shader.SetGlobalFloat(fade, 0.25f);
        Shader.SetGlobalFloat(lum, 2f);
        Shader.SetGlobalColor(color, Color.Blue);
        material.SetFloat(lum, 3f);
        var block = new MaterialPropertyBlock();
        block.SetColor(color, Color.Red);

        var withBlock = new ShaderInputs(material, block);
        var plain = new ShaderInputs(material, null);

        Assert.True(withBlock.TryGet(color, out var c) && c.Color == Color.Red);
        // Without the block, the shader's default white wins over the global blue, so a global
        // reaches a shader only for properties that have no default.
        Assert.True(plain.TryGet(color, out var d) && d.Color == Color.White);
        // The -1 stands for a failed lookup, so a property that is not found fails the comparison.
        Assert.Equal(3f, withBlock.TryGet(lum, out var l) ? l.Float : -1f);
        Assert.Equal(0.25f, withBlock.TryGet(fade, out var f) ? f.Float : -1f);
        Assert.False(withBlock.TryGet(Shader.PropertyToID("_Nothing"), out _));
    }

    [Fact]
    public void DestroyedTexturesSampleAsWhiteAndDestroyedMeshesAreSkipped()
    {
        var texture = new Texture2D(2, 2);
        var material = new Material(Shader.Find("Unlit/Texture")!) { MainTexture = texture };
        Engine.Scene.EngineObject.DestroyImmediate(texture);

        // The material still refers to the destroyed texture, and the fallback happens at lookup.
        Assert.Same(Texture2D.WhiteTexture, new ShaderInputs(material, null).TextureOrWhite(Material.MainTexId));

        RenderTestHost.AddCamera("Cam", new Vector3(0, 0, -10));
        var quad = RenderTestHost.AddQuad("Gone", Vector3.Zero, material);
        // The quad and its renderer stay alive without a mesh, and the frame must pass over them
        // without throwing.
        Engine.Scene.EngineObject.DestroyImmediate(quad.GetBehaviour<MeshFilter>()!.Mesh);
        m_host.Frame();
        Assert.Empty(m_host.Backend.Draws);
    }

    [Fact]
    public void RendererBlockIsCopiedAndInstanceMaterialIsTheRenderersOwn()
    {
        RenderTestHost.AddCamera("Cam", new Vector3(0, 0, -10));
        var shared = new Material(Shader.Find("Unlit/Texture")!);
        var a = RenderTestHost.AddQuad("A", Vector3.Zero, shared);
        var b = RenderTestHost.AddQuad("B", Vector3.Zero, shared);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Red);
        a.SetPropertyBlock(block);
        // A took its copy before this line, so _Key2 may reach B alone, and the Clear below must
        // affect neither.
        block.SetFloat("_Key2", 1f);
        b.SetPropertyBlock(block);
        block.Clear();
        // Reading Material gives B a material of its own, so _Own stays out of the shared one that
        // A still uses.
        b.Material!.SetFloat("_Own", 5f);

        m_host.Frame();

        var draws = m_host.Backend.Draws.ToDictionary(d => d.Mesh);
        // The recorded values come from the block and the material; properties left at the
        // shader's default are not listed.
        Assert.Equal(new[] { "_Color" }, draws["AMesh"].Values.Keys);
        Assert.Equal(new[] { "_Color", "_Key2", "_Own" }, draws["BMesh"].Values.Keys);
        Assert.Same(shared, a.SharedMaterial);
        Assert.NotSame(shared, b.SharedMaterial);
        Assert.False(shared.Values.HasValue(Shader.PropertyToID("_Own")));
    }

    [Fact]
    public void InstancedDrawCarriesItsInstancesAndBlockArrays()
    {
        RenderTestHost.AddCamera("Cam", new Vector3(0, 0, -10));
        var mesh = new Mesh("Quad");
        mesh.SetVertices([Vector3.Zero, Vector3.UnitY, Vector3.UnitX]);
        mesh.SetTriangles([0, 1, 2], 0);
        var material = new Material(Shader.Find("Sprites/Default")!);
        var matrices = Enumerable.Range(0, 1000).Select(i => Matrix4x4.CreateTranslation(i, 0, 0)).ToArray();
        var block = new MaterialPropertyBlock();
        block.SetVectorArray("_Color", new Vector4[1000]);

        Graphics.DrawMeshInstanced(mesh, 0, material, matrices, block);
        m_host.Frame();

        var draw = Assert.Single(m_host.Backend.Draws);
        Assert.Equal(1000, draw.Instances);
        Assert.Equal(new[] { "INSTANCING_ON" }, draw.Keywords);
        Assert.Equal("vector[1000]", draw.Values["_Color"]);
        // 1000 instances is the most one call accepts; 1001 is refused outright rather than cut
        // short.
        Assert.Throws<ArgumentOutOfRangeException>(() => Graphics.DrawMeshInstanced(mesh, 0, material, new Matrix4x4[1001]));

        // A queued draw lasts for one frame, so it has to be issued again to appear in the next.
        // The refused call must not have left anything in the queue either.
        m_host.Frame();
        Assert.Empty(m_host.Backend.Draws);
    }
}

/*
 * Checks how AssetGraphics turns texture, shader and material assets into rendering objects, and
 * that those objects live no longer than their assets. The usual path is to build or decode an
 * asset, ask AssetGraphics for its object, compare its values, then unload the asset and find the
 * object destroyed. The last test covers the opposite direction, in which built-in shaders are
 * found through ShaderRegistry and a variant collection compiles them ahead of use.
 */
using System.Text;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class AssetGraphicsTests : IDisposable
{
    private readonly RenderTestHost m_host = new();

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void TextureIsMadeOnceFromTheAssetPixelsAndDestroyedWhenTheAssetUnloads()
    {
        // Four bytes per pixel in the order red, green, blue, alpha: an opaque red pixel, then a
        // blue one with alpha 128, which GetPixel(1, 0) must return.
        var asset = new TextureAsset("Tile", 2, 1, [255, 0, 0, 255, 0, 0, 255, 128]);

        var texture = AssetGraphics.Texture(asset)!;

        Assert.Same(texture, AssetGraphics.Texture(asset));
        Assert.Equal(("Tile", 2, 1), (texture.Name, texture.Width, texture.Height));
        Assert.Equal(Color.FromBytes(0, 0, 255, 128), texture.GetPixel(1, 0));
        asset.Unload();
        Assert.True(texture.IsDestroyed);
        // An unloaded asset answers null; it neither hands out the destroyed texture nor makes a
        // new one.
        Assert.Null(AssetGraphics.Texture(asset));
    }

    [Fact]
    public void ShaderAssetIsFoundByNameUntilItUnloads()
    {
        // Renaming the header of a built-in source gives a shader that compiles under a name of
        // its own, so finding that name proves that the asset registered it.
        string source = BuiltinShaders.Source("Unlit/VertexColor").Replace("@shader Unlit/VertexColor", "@shader Game/Tint", StringComparison.Ordinal);
        var asset = new ShaderAsset("tint", "Game/Tint", source);

        var shader = AssetGraphics.Shader(asset)!;

        Assert.Same(shader, Shader.Find("Game/Tint"));
        asset.Unload();
        Assert.True(shader.IsDestroyed);
        Assert.Null(Shader.Find("Game/Tint"));
    }

    [Fact]
    public void BrokenShaderAssetGivesNullAndAnError()
    {
        var errors = new List<string>();
        // A named local function, so that the same handler can be removed again in the finally
        // block; the log event is static and would otherwise keep it after the test.
        void Collect(LogLevel level, string message, string trace)
        {
            if (level == LogLevel.Error) errors.Add(message);
        }
        EngineLog.MessageReceived += Collect;
        try
        {
            // The source is a bare header without a body, which cannot become a shader.
            Assert.Null(AssetGraphics.Shader(new ShaderAsset("broken", "Broken", "@shader Broken")));
        }
        finally
        {
            EngineLog.MessageReceived -= Collect;
        }
        // The comparison is case-sensitive, so it matches the asset's name "broken" and not the
        // shader's name "Broken".
        Assert.Contains(errors, e => e.Contains("\"broken\"", StringComparison.Ordinal));
    }

    [Fact]
    public void MaterialTakesShaderValuesKeywordsAndQueueFromItsAsset()
    {
        // The color lists three components and must still equal Color.Red, so a missing alpha is
        // filled in. The vector array holds two vectors of four numbers, hence the length of 2
        // below.
        var asset = MaterialAsset.Decode("Glow", Encoding.UTF8.GetBytes("""
            { "shader": "Sprites/Default", "renderQueue": 3100, "keywords": ["INSTANCING_ON", "GLOW"],
              "floats": { "_Power": 2.5 }, "ints": { "_Stencil": 3 }, "colors": { "_Color": [1, 0, 0] },
              "vectorArrays": { "_Kernel": [[1, 2, 3, 4], [5, 6, 7, 8]] } }
            """));

        var material = AssetGraphics.Material(asset)!;

        Assert.Equal("Sprites/Default", material.Shader.Name);
        Assert.Equal(3100, material.RenderQueue);
        Assert.True(material.IsKeywordEnabled("GLOW"));
        Assert.Equal(2.5f, material.GetFloat("_Power"));
        Assert.Equal(3, material.GetInt("_Stencil"));
        Assert.Equal(Color.Red, material.GetColor("_Color"));
        Assert.Equal(2, material.GetVectorArray("_Kernel").Length);
        asset.Unload();
        Assert.True(material.IsDestroyed);
    }

    [Fact]
    public void BuiltinShadersAreOfferedToTheAssetSystemAndWarmUpCompilesVariants()
    {
        Assert.Equal("UI/Default", ShaderRegistry.Find("UI/Default")!.ShaderName);
        // Resource logging is switched on just before the warm-up, so that the compile shows up
        // among the backend's lines.
        m_host.Backend.LogResources = true;
        var collection = ShaderVariantCollection.Decode("warm", Encoding.UTF8.GetBytes("""
            { "variants": [ { "shader": "Unlit/Texture", "pass": 0, "keywords": ["INSTANCING_ON"] },
                            { "shader": "No/Such", "pass": 0 } ] }
            """));

        collection.WarmUp();

        // A line reads shader, #pass and keywords. The unknown shader "No/Such" leaves no line and
        // does not stop the warm-up.
        Assert.Equal(new[] { "compile Unlit/Texture#0 [INSTANCING_ON]" }, m_host.Backend.Lines);
    }
}

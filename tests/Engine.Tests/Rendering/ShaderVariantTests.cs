/*
 * Tests how shader text is parsed into passes and how keywords choose the compiled variant of a
 * pass. KeywordMaskFor combines a material's keywords with the global ones into a mask, and
 * GetVariant returns the variant for that mask, the same object when the mask comes up again.
 * Several tests parse the two-pass Source below and inspect the result directly. Others go on
 * through a RenderTestHost and read from the recording backend which variant and pass were drawn,
 * or that nothing was.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class ShaderVariantTests : IDisposable
{
    private const string Source = """
        @shader Test/Keywords
        @keywords HABLE ACES USE_LINEAR INSTANCING_ON
        @property _Lum float 1
        @pass First
        @vertex
        void main() { gl_Position = vec4(ve_Position, 1.0); }
        @fragment
        out vec4 c;
        void main() { c = vec4(1.0); }
        @pass
        @blend SrcAlpha OneMinusSrcAlpha
        @cull off
        @zwrite off
        @ztest always
        @stencil ref=_Stencil comp=equal pass=replace
        @vertex
        void main() { gl_Position = vec4(ve_Position, 1.0); }
        @fragment
        out vec4 c;
        void main() { c = vec4(0.0); }
        """;

    private readonly RenderTestHost m_host = new();

    public void Dispose() => m_host.Dispose();

    /// <summary>material keywords ("+K" on, "-K" off), global keywords, the variant's keywords.</summary>
    [Theory]
    [InlineData("", "", "")]
    [InlineData("+HABLE", "", "HABLE")]
    [InlineData("", "USE_LINEAR", "USE_LINEAR")]
    [InlineData("+ACES", "USE_LINEAR HABLE", "HABLE ACES USE_LINEAR")]
    [InlineData("-USE_LINEAR", "USE_LINEAR", "")]
    [InlineData("+USE_LINEAR", "", "USE_LINEAR")]
    [InlineData("", "UNDECLARED", "")]
    [InlineData("+INSTANCING_ON", "INSTANCING_ON", "")]
    public void VariantKeywordsComeFromTheMaterialWithGlobalFallback(string materialKeywords, string globalKeywords, string expected)
    {
        var shader = Shader.Parse(Source, "test");
        var material = new Material(shader);
        // A material has three positions for a keyword: on, off, or not mentioned. Only the last
        // falls back to the global setting, so "-USE_LINEAR" yields no keyword even while
        // USE_LINEAR is on globally.
        foreach (string k in materialKeywords.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (k[0] == '+') material.EnableKeyword(k[1..]);
            else material.DisableKeyword(k[1..]);
        }
        foreach (string k in globalKeywords.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Shader.EnableKeyword(k);

        // With instanced false, INSTANCING_ON stays out of the mask even when material and globals
        // both enable it. A global keyword the shader does not declare is dropped as well.
        var variant = shader.Passes[0].GetVariant(shader.KeywordMaskFor(material, instanced: false));

        // Joining the names compares their order too: "+ACES" with the globals "USE_LINEAR HABLE"
        // must give "HABLE ACES USE_LINEAR".
        Assert.Equal(expected, string.Join(' ', variant.Keywords));
    }

    [Fact]
    public void VariantsAreCachedPerKeywordSetAndCompiledOnce()
    {
        var shader = Shader.Parse(Source, "test");
        var material = new Material(shader);
        var plain = shader.Passes[0].GetVariant(shader.KeywordMaskFor(material, false));
        material.EnableKeyword("HABLE");
        var hable = shader.Passes[0].GetVariant(shader.KeywordMaskFor(material, false));
        // A keyword switched off again must give the same mask as one never touched, or the lookup
        // below would compile a third variant.
        material.DisableKeyword("HABLE");

        Assert.Same(plain, shader.Passes[0].GetVariant(shader.KeywordMaskFor(material, false)));
        Assert.NotSame(plain, hable);
        // Three GetVariant calls have been made for two different masks.
        Assert.Equal(2, shader.Passes[0].VariantCount);
        Assert.Contains("#define HABLE 1", hable.FragmentSource, StringComparison.Ordinal);
        // The value is left out of the search text, so a definition of HABLE with any value fails
        // the check.
        Assert.DoesNotContain("#define HABLE", plain.FragmentSource, StringComparison.Ordinal);
    }

    [Fact]
    public void SwitchingAGlobalKeywordChangesTheVariantDrawn()
    {
        var shader = Shader.Parse(Source, "test");
        RenderTestHost.AddCamera("Cam", new System.Numerics.Vector3(0, 0, -10));
        RenderTestHost.AddQuad("Q", System.Numerics.Vector3.Zero, new Material(shader));

        m_host.Frame();
        Shader.EnableKeyword("USE_LINEAR");
        // Frame clears the log first, so the draws checked below come only from the frame after
        // the switch.
        m_host.Frame();

        Assert.Equal(new[] { "USE_LINEAR" }, m_host.Backend.Draws[0].Keywords);
        // One quad with a two-pass shader gives two draws, logged in pass order.
        Assert.Equal(2, m_host.Backend.Draws.Count);
        Assert.Equal(1, m_host.Backend.Draws[1].Pass);
    }

    [Fact]
    public void ParsedPassesCarryTheirStateAndNames()
    {
        var shader = Shader.Parse(Source, "test");

        Assert.Equal("Test/Keywords", shader.Name);
        Assert.Equal(2, shader.PassCount);
        Assert.Equal(0, shader.FindPass("First"));
        Assert.Equal(RenderState.Opaque, shader.Passes[0].State);
        var state = shader.Passes[1].State;
        Assert.True(state.BlendEnabled);
        Assert.Equal((BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha), (state.SourceBlend, state.DestinationBlend));
        Assert.Equal((CullMode.Off, false, CompareFunction.Always), (state.Cull, state.DepthWrite, state.DepthTest));
        // The reference is a property name, so the state carries that name beside the number 0.
        // The directive gives only the comparison and the pass operation; the other two operations
        // stay Keep and both masks 255.
        Assert.Equal(new StencilState(0, "_Stencil", CompareFunction.Equal, StencilOp.Replace, StencilOp.Keep, StencilOp.Keep, 255, 255), state.Stencil);
        // A material that never set the property reads the default declared in the shader.
        Assert.Equal(1f, new Material(shader).GetFloat("_Lum"));
    }

    [Theory]
    [InlineData("@pass\n@vertex\nx\n@fragment\ny", "test(1): the first directive must be @shader")]
    [InlineData("@shader A\nvoid main() {}", "test(2): code outside a @vertex or @fragment section")]
    [InlineData("@shader A\n@pass\n@cull sideways", "test(3): \"sideways\" is not a CullMode")]
    [InlineData("@shader A\n@pass\n@vertex\nx\n@blend off", "test(5): @blend inside stage code")]
    [InlineData("@shader A\n@pass\n@vertex\nx", "pass 0 of \"A\" needs both @vertex and @fragment code")]
    [InlineData("@shader A", "shader \"A\" has no @pass")]
    [InlineData("@shader A\n@property _X texture grey\n@pass\n@vertex\nx\n@fragment\ny", "test(2): texture default must be white or black")]
    public void MalformedShaderFilesAreRefusedWithTheLine(string source, string message)
    {
        var error = Assert.Throws<FormatException>(() => Shader.Parse(source, "test"));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void BuiltinShadersAreFoundAndAFailingShaderDrawsNothing()
    {
        foreach (string name in new[] { "Unlit/Texture", "Unlit/VertexColor", "Sprites/Default", "UI/Default", "Hidden/BlitCopy" })
            Assert.NotNull(Shader.Find(name));
        Assert.Null(Shader.Find("No/Such"));

        // The failure is arranged by shader name before the frame runs. Afterwards it shows in an
        // empty draw log and in IsSupported, and it must not spread to other shaders.
        m_host.Backend.FailingShaders.Add("Unlit/Texture");
        RenderTestHost.AddCamera("Cam", new System.Numerics.Vector3(0, 0, -10));
        RenderTestHost.AddQuad("Q", System.Numerics.Vector3.Zero, new Material(Shader.Find("Unlit/Texture")!));
        m_host.Frame();

        Assert.Empty(m_host.Backend.Draws);
        Assert.False(Shader.Find("Unlit/Texture")!.IsSupported);
        Assert.True(Shader.Find("Sprites/Default")!.IsSupported);
    }
}

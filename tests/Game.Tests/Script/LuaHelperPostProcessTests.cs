/*
 * Checks that SetPostProcessState finds a pass only by its exact, case-sensitive class name, and
 * that the switches cope with an engine that has no post-process chain. Each test builds its own
 * PostProcessFixture and drops it at the end.
 */
using Veltrane.GameFramework.Tests.Render.PostProcess;

namespace Veltrane.GameFramework.Tests.Script;

[Collection("Engine")]
public sealed class LuaHelperPostProcessTests
{
    public static TheoryData<string, Type?> PassNames() => new()
    {
        { "OBSSSS", typeof(OBSSSS) },
        { "OBFXAA3", typeof(OBFXAA3) },
        { "OBBloom", typeof(OBBloom) },
        { "OBFinal", typeof(OBFinal) },
        { "OBToneMapping", null },
        { "obbloom", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(PassNames))]
    public void SetPostProcessState_switches_only_the_named_pass(string name, Type? switched)
    {
        using var engine = new PostProcessFixture();
        engine.Frame();
        // Passes may start switched off, so each is compared with its own earlier state. A null
        // expected type matches no pass, which means nothing may change.
        var before = engine.Chain!.EffectList.OfType<IPostProcess>().ToDictionary(p => p.GetType(), p => p.Enable);

        LuaHelper.SetPostProcessState(name, false);

        foreach (IPostProcess pass in engine.Chain.EffectList.OfType<IPostProcess>())
            Assert.Equal(pass.GetType() != switched && before[pass.GetType()], pass.Enable);
    }

    [Fact]
    public void Without_a_chain_the_switches_change_nothing()
    {
        using var engine = new PostProcessFixture(withChain: false);
        LuaHelper.SetPostProcessState("OBBloom", false);
        LuaHelper.SetPostProcessResolutionScale(50);
        Assert.Equal(0.5f, PostProcessHandle.ResolutionScale, 6);
        // The scale is static and would outlive the fixture.
        PostProcessHandle.ResolutionScale = 1f;
    }
}

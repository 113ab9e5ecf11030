/*
 * Tests the static pool of temporary render targets: which requests may share a released target,
 * that a target in use is not handed out again, and when idle ones are destroyed. The tests take
 * and release targets and then read the pool's two counts. Those counts are absolute, so each test
 * relies on the pool being empty when it starts; xUnit builds a new instance, and with it a new
 * RenderTestHost, for each test. Frames run through that host make the free targets age.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class RenderTargetPoolTests : IDisposable
{
    private readonly RenderTestHost m_host = new();

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void ReleasedTargetServesTheNextRequestWithTheSameKeyOnly()
    {
        var first = RenderTargetPool.GetTemporary(256, 128, 0, RenderTargetFormat.ARGB32);
        RenderTargetPool.ReleaseTemporary(first);

        // Default falls under the same key as ARGB32 here. Filter, wrap and name are not part of
        // the key: the reused target takes them from the new request.
        var sameKey = RenderTargetPool.GetTemporary(256, 128, 0, RenderTargetFormat.Default, FilterMode.Point, WrapMode.Repeat, "again");
        var otherDepth = RenderTargetPool.GetTemporary(256, 128, 24, RenderTargetFormat.ARGB32);
        var otherFormat = RenderTargetPool.GetTemporary(256, 128, 0, RenderTargetFormat.ARGBHalf);
        var otherSize = RenderTargetPool.GetTemporary(128, 128, 0, RenderTargetFormat.ARGB32);

        Assert.Same(first, sameKey);
        Assert.Equal(("again", FilterMode.Point, WrapMode.Repeat), (sameKey.Name, sameKey.FilterMode, sameKey.WrapMode));
        Assert.All(new[] { otherDepth, otherFormat, otherSize }, t => Assert.NotSame(first, t));
        // The four are sameKey, which is first handed out again, and the three that differ.
        Assert.Equal(4, RenderTargetPool.InUseCount);
    }

    [Fact]
    public void TargetsInUseAreNeverHandedOutTwiceAndDoubleReleaseIsIgnored()
    {
        var a = RenderTargetPool.GetTemporary(64, 64);
        var b = RenderTargetPool.GetTemporary(64, 64);
        Assert.NotSame(a, b);

        RenderTargetPool.ReleaseTemporary(a);
        // Neither a second release, nor null, nor a target made outside the pool may add to the
        // free list, so FreeCount stays at 1.
        RenderTargetPool.ReleaseTemporary(a);
        RenderTargetPool.ReleaseTemporary(null);
        RenderTargetPool.ReleaseTemporary(new RenderTarget(64, 64, 0));

        Assert.Equal(1, RenderTargetPool.FreeCount);
        Assert.Same(a, RenderTargetPool.GetTemporary(64, 64));
        // The line before took the only free target, so this request has to get a different one.
        Assert.NotSame(a, RenderTargetPool.GetTemporary(64, 64));
    }

    [Fact]
    public void UnusedTargetsAreDestroyedAfterTheKeepTime()
    {
        var target = RenderTargetPool.GetTemporary(32, 32);
        Assert.True(target.Create());
        RenderTargetPool.ReleaseTemporary(target);

        // A free target outlives FramesToKeep frames and goes in the one after, so the loop stops
        // right at the limit and the next Frame crosses it.
        for (int i = 0; i < RenderTargetPool.FramesToKeep; i++) m_host.Frame();
        Assert.False(target.IsDestroyed);
        m_host.Frame();

        Assert.True(target.IsDestroyed);
        Assert.Equal(0, RenderTargetPool.FreeCount);
        Assert.NotSame(target, RenderTargetPool.GetTemporary(32, 32));
    }

    [Fact]
    public void CommandBufferTemporariesAreGivenBackWhenTheRunEnds()
    {
        RenderTestHost.AddCamera("Cam", new System.Numerics.Vector3(0, 0, -10))
            .AddCommandBuffer(CameraEvent.BeforeImageEffects, Leaky());
        m_host.Frame();
        Assert.Equal(0, RenderTargetPool.InUseCount);

        Graphics.ExecuteCommandBuffer(Leaky());
        Assert.Equal(0, RenderTargetPool.InUseCount);
        // Both runs ask for the same size, so the second reuses what the first gave back: one free
        // target, not two.
        Assert.Equal(1, RenderTargetPool.FreeCount);

        static CommandBuffer Leaky()
        {
            var buffer = new CommandBuffer("Leaky");
            // The buffer never releases this target, so only the clean-up at the end of a run can
            // bring InUseCount back to 0.
            buffer.GetTemporaryRT(Shader.PropertyToID("_Leak"), 100, 100);
            return buffer;
        }
    }

    [Fact]
    public void FormatSupportComesFromTheBackend()
    {
        Assert.True(RenderTarget.SupportsFormat(RenderTargetFormat.ARGB32));
        Assert.True(RenderTarget.SupportsFormat(RenderTargetFormat.Default));
        Assert.False(RenderTarget.SupportsFormat(RenderTargetFormat.RGB111110Float));
    }
}

using Engine.Backend;
using Engine.Rendering;
using Veltrane.GameFramework.Tests.Script;

namespace Veltrane.GameFramework.Tests.Launch;

/// <summary>
/// The whole game over the sample content, frame by frame from start-up until its scripts run, drawn through the
/// recording backend: what covers the screen in each frame, with and without a content update.
/// </summary>
[Collection("Engine")]
public sealed class LaunchScreenSequenceTests : IDisposable
{
    private readonly DevContentServer m_server = new(ScriptApiFixture.SampleBuild.ServerFolder,
        $$"""{ "version": { "code": 1, "data": {{LaunchSequenceTests.VersionData(resVersion: 2)}} } }""");
    private GameFixture? m_game;

    public void Dispose()
    {
        m_game?.Dispose();
        RenderPipeline.Reset();
        m_server.Dispose();
        Resources.ResourceFixture.ResetStatics();
    }

    /// <summary>The launch screen or the transition view, whichever shows; null when neither does.</summary>
    private static string? Cover()
    {
        if (LaunchManager.LaunchPanel is { } panel && Engine.Scene.EngineObject.IsAlive(panel) && panel.Node.ActiveInHierarchy)
            return "launch screen";
        if (UIModule.Instance?.GetOrCreateView(ViewID.TRANSITION, false) is { IsOpen: true } transition && transition.Node.ActiveInHierarchy)
            return "transition";
        return null;
    }

    /// <summary>The frames as runs ("launch screen x12, transition x3"), for a failure message.</summary>
    private static string Runs(IReadOnlyList<string?> frames)
    {
        var runs = new List<string>();
        for (int i = 0; i < frames.Count;)
        {
            int j = i;
            while (j < frames.Count && frames[j] == frames[i])
                j++;
            runs.Add($"{frames[i] ?? "nothing"} x{j - i}");
            i = j;
        }
        return string.Join(", ", runs);
    }

    [Theory]
    [InlineData(true, "patched scripts started: content version 2")]
    [InlineData(false, "scripts started")]
    public void Every_frame_from_the_first_launch_screen_shows_one_until_the_scripts_close_the_transition(bool update, string started)
    {
        Resources.ResourceFixture.ResetStatics();
        m_game = new GameFixture(ScriptApiFixture.SampleBuild.PackageFolder);
        ConfigData.Instance.EnableHotFix = update;
        ConfigData.Instance.EnableAssetSplit = false;
        ConfigData.Instance.TestVersionHost = ConfigData.Instance.TestContentHost = ConfigData.Instance.TestOriginHost = m_server.Host.BaseUrl;
        var backend = new RecordingRenderBackend(1334, 750);
        RenderPipeline.Install(backend);
        EngineLoop.Renderer = RenderPipeline.FrameRenderer;

        // Each frame: what covers the screen, and whether the interface canvas drew anything.
        var frames = new List<string?>();
        void Frame()
        {
            backend.ClearLog();
            m_game.Host.Step();
            bool drawn = backend.Draws.Any(d => d.Mesh.Contains("MainUI", StringComparison.Ordinal));
            frames.Add(Cover() is { } cover && drawn ? cover : null);
        }
        bool Started() => m_game.Log.Exists(e => e.Message.Contains(started, StringComparison.Ordinal));
        Assert.True(Engine.Tests.Assets.HostWait.Until(Frame, Started, 30), Runs(frames));
        for (int i = 0; i < 3; i++)
            Frame();

        int first = update ? frames.IndexOf("launch screen") : frames.IndexOf("transition");
        int last = frames.FindLastIndex(f => f is not null);
        Assert.True(first >= 0, Runs(frames));
        Assert.True(last < frames.Count - 1, "the transition view stays open after the scripts started: " + Runs(frames));
        Assert.All(frames.Skip(first).Take(last - first + 1), f => Assert.True(f is not null, Runs(frames)));
    }
}

/*
 * Logs errors on a headless CoreEngine and checks the two things DebugManager does with them: the
 * crash reports CrashReporter keeps on disk and the error window on screen. Attach prepares the
 * game data, adds the manager to a node and steps one frame, which has to happen before anything
 * is logged. CrashReports reads the files back, and most counts compare only those added since a
 * noted length. The limits in CrashReporter are static, so a test that lowers one restores it in a
 * finally block.
 */
using Engine;
using Engine.Platform;
using Engine.Scene;

namespace Veltrane.GameFramework.Tests.Core;

[Collection("Engine")]
public class DebugManagerTests
{
    /// <summary>
    /// The flag is written after GameConfig.Init because Init turns it off in a release build. With
    /// the default argument it is therefore on even there, and a missing window in a release test
    /// cannot be put down to the flag.
    /// </summary>
    private static DebugManager Attach(CoreEngine engine, bool errorPanel = true)
    {
        var data = new GameData();
        GameConfig.Init(data);
        data.ErrorPanelEnable = errorPanel;
        var manager = new Node("entry").AddBehaviour<DebugManager>();
        engine.Host.Step();
        return manager;
    }

    /// <summary>
    /// File names carry date, time and a number, so sorting them puts the newest report last. A
    /// folder that does not exist yet counts as no reports.
    /// </summary>
    private static string[] CrashReports() =>
        Directory.Exists(CrashReporter.Folder) ? Directory.GetFiles(CrashReporter.Folder).Order().Select(File.ReadAllText).ToArray() : [];

    [Theory]
    [InlineData(ReleaseType.RELEASE)]
    [InlineData(ReleaseType.TEST)]
    public void ImmediateRepeatsAreReportedOnce(ReleaseType release)
    {
        using var engine = new CoreEngine(release);
        var manager = Attach(engine);
        int before = CrashReports().Length;

        // Of these four calls two make a report: the second "first" repeats the error just before
        // it, and a warning is never one.
        EngineLog.Error("first");
        EngineLog.Error("first");
        EngineLog.Warning("a warning is not reported");
        EngineLog.Error("second");

        string[] reports = CrashReports()[before..];
        Assert.Equal(2, reports.Length);
        Assert.StartsWith("Version:9.0\nresVersion:1\nLogString:first\nStackTrace:", reports[0], StringComparison.Ordinal);
        Assert.Contains("LogString:second", reports[1], StringComparison.Ordinal);
        Assert.Equal(1, manager.ErrorTimes);
    }

    // Two script errors taking turns every frame once wrote hundreds of reports in seconds.
    [Fact]
    public void AlternatingErrorsKeepOnlyTheNewestReportsWithinTheCountLimit()
    {
        using var engine = new CoreEngine();
        Attach(engine);
        Directory.CreateDirectory(CrashReporter.Folder);
        // The date in this name sorts before that of any report written now, so the file counts as
        // the oldest and has to go first, although another run left it.
        string earlierRun = Path.Combine(CrashReporter.Folder, "crash-20200101-000000-000-000001.txt");
        File.WriteAllText(earlierRun, "an earlier run");
        CrashReporter.MaxReports = 5;
        try
        {
            // The number makes each text unique, so none is dropped as a repeat. With a limit of
            // 5, texts 35 to 39 remain, and the odd ones are beta.
            for (int i = 0; i < 40; i++)
                EngineLog.Error(i % 2 == 0 ? $"alpha {i}" : $"beta {i}");

            Assert.False(File.Exists(earlierRun));
            string[] reports = CrashReports();
            Assert.Equal(["alpha 36", "beta 37", "alpha 38", "beta 39"], reports[1..].Select(LogString));
            Assert.Equal("beta 35", LogString(reports[0]));
        }
        finally
        {
            CrashReporter.MaxReports = CrashReporter.DefaultMaxReports;
        }
    }

    [Fact]
    public void ReportsTogetherStayWithinTheByteLimitAndALongOneIsCutToIt()
    {
        using var engine = new CoreEngine();
        Attach(engine);
        CrashReporter.MaxBytes = 3000;
        try
        {
            // Each message alone has 608 characters, so five would already need 3,040 bytes and at
            // most four reports fit into 3,000. The newest must survive uncut.
            for (int i = 0; i < 10; i++)
                EngineLog.Error($"error {i} " + new string('x', 600));
            long[] sizes = Directory.GetFiles(CrashReporter.Folder).Select(f => new FileInfo(f).Length).ToArray();
            Assert.InRange(sizes.Sum(), 1, 3000);
            Assert.Equal("error 9 " + new string('x', 600), LogString(CrashReports()[^1]));

            // Longer than the whole limit by itself, so every older report is removed and this one
            // is cut to exactly 3,000 bytes. Its start, with the LogString line, is the part that
            // is kept.
            EngineLog.Error(new string('y', 10_000));
            string[] left = Directory.GetFiles(CrashReporter.Folder);
            Assert.Equal(3000, new FileInfo(Assert.Single(left)).Length);
            Assert.Contains("LogString:yyyy", File.ReadAllText(left[0]), StringComparison.Ordinal);
        }
        finally
        {
            CrashReporter.MaxBytes = CrashReporter.DefaultMaxBytes;
        }
    }

    /// <summary>
    /// Single throws when a report has no LogString line or more than one, so a malformed report
    /// fails the test. Only the first line of a message is returned.
    /// </summary>
    private static string LogString(string report) =>
        report.Split('\n').Single(line => line.StartsWith("LogString:", StringComparison.Ordinal))["LogString:".Length..];

    [Fact]
    public void WindowHoldsNineteenEntriesThenTheNoticeAndCloseResetsIt()
    {
        using var engine = new CoreEngine();
        var manager = Attach(engine);
        Assert.NotNull(manager.Mask);
        // The mask exists from the start but stays inactive until the window opens.
        Assert.False(manager.Mask!.ActiveSelf);
        Assert.NotNull(manager.Mask.GetBehaviour<EmptyRaycast>());
        Assert.Equal(new System.Numerics.Vector2(10000, 10000), manager.Mask.GetBehaviour<Engine.Widgets.RectTransform>()!.SizeDelta);

        // The texts differ because an immediate repeat would be left out and the count would fall
        // short of 19.
        for (int i = 1; i <= 19; i++)
            EngineLog.Error($"error {i}");
        Assert.True(manager.Window.ShowErrorPanel);
        Assert.True(manager.Mask.ActiveSelf);
        Assert.False(DebugManager.GesturesEnabled);
        string nineteen = manager.Window.m_curShowErrorString;
        Assert.Equal(19, CountOf(nineteen, "LogString:"));

        // The twentieth error adds only the notice and not its own text. From the next one on the
        // string no longer changes, so a stream of errors cannot make it grow.
        EngineLog.Error("error 20");
        Assert.Equal(nineteen + "\n超过最大显示数量", manager.Window.m_curShowErrorString);
        EngineLog.Error("error 21");
        Assert.Equal(nineteen + "\n超过最大显示数量", manager.Window.m_curShowErrorString);

        PressCloseButton(engine);
        Assert.False(manager.Window.ShowErrorPanel);
        Assert.Equal(0, manager.Window.m_curShowErrorNum);
        Assert.Equal(string.Empty, manager.Window.m_curShowErrorString);
        Assert.False(manager.Mask.ActiveSelf);
        Assert.True(DebugManager.GesturesEnabled);
    }

    [Fact]
    public void ErrorsWithoutPanelAreReportedButNotShown()
    {
        using var engine = new CoreEngine();
        var manager = Attach(engine);
        int before = CrashReports().Length;

        // Only the window stays closed: the crash report is still written.
        Debuger.LogErrorWithoutPanel("quiet");

        Assert.False(manager.Window.ShowErrorPanel);
        Assert.Single(CrashReports()[before..]);
    }

    // Once a loop is hot the JIT inlines the log calls, so a marker looked for in the stack trace would go missing.
    // The loop runs on a thread of its own: its short stack keeps 20,000 stack traces cheap.
    [Fact]
    public void ErrorsWithoutPanelFromAWarmedLoopNeverReachTheWindow()
    {
        using var engine = new CoreEngine();
        var manager = Attach(engine);
        // The cast to object and the named argument make the compiler pick different overloads, so
        // each way of calling the method is tested.
        var forms = new Action[]
        {
            () => Debuger.LogErrorWithoutPanel("quiet"),
            () => Debuger.LogErrorWithoutPanel("quiet {0}", new object[] { 1 }),
            () => Debuger.LogErrorWithoutPanel((object)"quiet"),
            () => Debuger.LogErrorWithoutPanel("quiet", context: null),
        };
        // The console level is process-wide. It is raised to keep 20,000 errors off the console
        // and put back in the finally block, even when the join times out.
        LogLevel console = EngineLog.ConsoleLevel;
        EngineLog.ConsoleLevel = LogLevel.Exception;
        try
        {
            // Each form in a run of its own, so that repeats of one text make one crash report, not thousands.
            var loop = new Thread(() =>
            {
                foreach (Action form in forms)
                {
                    // With four forms this makes 5,000 calls of each.
                    for (int i = 0; i < 20_000 / forms.Length; i++)
                        form();
                }
            });
            loop.Start();
            Assert.True(loop.Join(TimeSpan.FromSeconds(60)));
        }
        finally
        {
            EngineLog.ConsoleLevel = console;
        }
        // Errors from another thread reach the manager on the main thread at the next frame, so
        // without this step the zero below would prove nothing.
        engine.Host.Step();

        Assert.Equal(0, manager.Window.m_curShowErrorNum);
        Assert.False(manager.Window.ShowErrorPanel);
        // Counter-check that the window does react to an ordinary error, so the zero above is not
        // due to a window that is switched off.
        Debuger.LogError("shown");
        Assert.Equal(1, manager.Window.m_curShowErrorNum);
    }

    [Fact]
    public void ReleaseBuildsHaveNoMaskAndNoWindow()
    {
        using var engine = new CoreEngine(ReleaseType.RELEASE);
        var manager = Attach(engine);
        EngineLog.Error("in release");
        Assert.Null(manager.Mask);
        // The node is looked up by name as well, since a null property alone would not show that
        // no mask was created in the scene.
        Assert.Null(Node.Find(DebugManager.MaskName));
        Assert.False(manager.Window.ShowErrorPanel);
    }

    [Fact]
    public void ErrorsFromOtherThreadsAreHandledOnTheMainThread()
    {
        using var engine = new CoreEngine();
        var manager = Attach(engine);
        int before = CrashReports().Length;

        var worker = new Thread(() => EngineLog.Error("from a worker"));
        worker.Start();
        // Joining first makes sure the error has been logged, so the empty result shows that it is
        // waiting for the frame and not merely late.
        Assert.True(worker.Join(TimeSpan.FromSeconds(5)));
        Assert.Empty(CrashReports()[before..]);

        engine.Host.Step();
        Assert.Single(CrashReports()[before..]);
        Assert.True(manager.Window.ShowErrorPanel);
    }

    [Fact]
    public void TheWindowDrawsOnAnImmediateGui()
    {
        var window = new ErrorWindow(400, 300);
        window.AddError("a long message that wraps", "at Somewhere()");
        var gui = new RecordingGui();
        window.Draw(gui);
        Assert.Contains("X", gui.Texts);
        Assert.Contains(ErrorWindow.Title, gui.Texts);
        Assert.Contains(gui.Texts, t => t.Contains("LogString:a long", StringComparison.Ordinal));
        // Pointer positions count upwards from the bottom edge. In a window 300 high, y = 295 is 5
        // below the top, where the close button sits at the left, while y = 100 misses it.
        Assert.True(window.IsOnCloseButton(new System.Numerics.Vector2(5, 295)));
        Assert.False(window.IsOnCloseButton(new System.Numerics.Vector2(5, 100)));
    }

    private static void PressCloseButton(CoreEngine engine)
    {
        // Presses 5 from the left and 5 below the top of the screen, the same corner as in the
        // drawing test. Press and release each get a frame of their own, so that both are seen.
        engine.Host.Input.PointerPosition = new System.Numerics.Vector2(5, Screen.Height - 5);
        engine.Host.Input.SetPointerButton(0, true);
        engine.Host.Step();
        engine.Host.Input.SetPointerButton(0, false);
        engine.Host.Step();
    }

    /// <summary>
    /// Removes the value and divides the loss in length by the value's length: 19 times
    /// "LogString:" shortens the text by 190, and 190 / 10 = 19. The value must not be empty, as
    /// Replace would throw.
    /// </summary>
    private static int CountOf(string text, string value) => (text.Length - text.Replace(value, "", StringComparison.Ordinal).Length) / value.Length;

    /// <summary>
    /// Keeps only the drawn texts. Rectangles and clipping are ignored, so the test checks what is
    /// written and not where.
    /// </summary>
    private sealed class RecordingGui : Engine.Backend.IImmediateGui
    {
        public List<string> Texts { get; } = new();

        public void FillRectangle(float x, float y, float width, float height, System.Numerics.Vector4 color)
        {
        }

        public void DrawText(string text, float x, float top, int fontSize, System.Numerics.Vector4 color) => Texts.Add(text);

        /// <summary>
        /// A fixed width for each character makes wrapping repeatable without a real font: 10
        /// characters at size 20 measure 10 * 20 * 0.6 = 120.
        /// </summary>
        public float MeasureText(string text, int fontSize) => text.Length * fontSize * 0.6f;

        public void BeginClip(float x, float y, float width, float height)
        {
        }

        public void EndClip()
        {
        }
    }
}

/*
 * Starts the desktop client and returns its exit code. Main fixes the culture, parses the
 * arguments, stores the run's settings in process-wide state, picks the scenes to build and passes
 * them to a headless or windowed host. The settings go in before a host exists. Bad options, an
 * unknown sample scene or a refused microphone return 2, a rejected data folder returns 1, and a
 * completed run returns Environment.ExitCode.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Engine;
using Engine.Backend;
using Desktop.Samples;
using Engine.Platform;
using Engine.Rendering.Gl;
using Engine.Scene;
using Engine.Storage;
using Veltrane.GameFramework;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The system language is read from the environment before the process switches to the invariant culture.
        SystemLanguage.Capture();
        // The defaults reach threads that set no culture of their own, and CurrentCulture pins
        // this one, so 0.5 is written with a point under any system locale.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        // A refused microphone source prints its message without the usage text, unlike a parse
        // error.
        if (options.Microphone is { } microphone)
        {
            try
            {
                Engine.Audio.Microphone.UseStandIn(microphone);
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        }

        // Checked before any window opens, so an unusable data folder ends the run with one line instead of a trace.
        try
        {
            AppFolders.Configure(options.PackageFolder, options.DataFolder);
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine($"veltrane: {e.Message} Choose another with --data DIR.");
            return 1;
        }

        ConfigData.UpdateServer = options.UpdateServer;
        ConfigData.ChatServer = options.Chat;
        ConfigData.WorldScene = options.World;
        // Null when the variable is not set.
        ConfigData.ChatToken = Environment.GetEnvironmentVariable(CommandLine.ChatTokenVariable);
        IReadOnlyList<SceneDefinition> buildList = GameScenes.BuildList;
        if (options.ShowScene is { } sceneName)
        {
            if (!SampleScenes.TryGet(sceneName, out SceneDefinition sample))
            {
                Console.Error.WriteLine($"unknown sample scene \"{sceneName}\"; known: {string.Join(", ", SampleScenes.Names)}");
                return 2;
            }
            buildList = [sample];
        }
        // A template replaces the list even when --show-scene was given too, though the scene name
        // has been checked by then. The world loader joins in when neither option is present.
        if (options.ShowTemplate is { } template)
            buildList = [SampleTemplates.Scene(template)];
        if (options.World is { } world && options.ShowScene is null && options.ShowTemplate is null)
            buildList = WorldSceneLoader.WithLoader(buildList, world);
        var host = new HostOptions
        {
            PackageFolder = options.PackageFolder,
            DataFolder = options.DataFolder,
            BuildList = buildList,
            FailingSdkInstalls = options.SdkInstallErrors,
            NotificationIntent = options.NotificationIntent,
            MobileData = options.MobileData,
        };
        // Parse has already rejected --headless without a positive frame count. In a windowed run
        // Frames stays 0 unless --frames was given.
        if (options.Headless)
            return RunHeadless(host, options.Frames);
        host.Renderer = new RlglFrameRenderer();
        RaylibHost.Run(host, new WindowOptions { MaxFrames = options.Frames, Title = "Veltrane" });
        return Environment.ExitCode;
    }

    private static int RunHeadless(HostOptions options, int frames)
    {
        // Read while the host is still alive and logged after its disposal, so the closing line
        // follows the modules' shutdown.
        bool quitEarly;
        using (HeadlessHost host = HeadlessHost.Create(options))
        {
            // TERM and INT end a headless run as they close the window: through the quit notice, modules shut down.
            using PosixSignalRegistration term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestQuit);
            using PosixSignalRegistration interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestQuit);
            host.RunOnWallClock(frames, ConstDefine.FrameRate);
            quitEarly = Application.IsQuitRequested;
        }
        EngineLog.Info(quitEarly ? "headless run ended by a quit request" : $"headless run of {frames} frames finished");
        return Environment.ExitCode;
    }

    private static void RequestQuit(PosixSignalContext context)
    {
        // Cancelling the signal's default action keeps the process from being terminated on the
        // spot, which leaves the run time to end through Quit.
        context.Cancel = true;
        Application.Quit();
    }
}

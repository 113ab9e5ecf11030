using Engine.Input;
using Engine.Scene;
using Engine.Storage;

namespace Engine.Backend;

/// <summary>
/// The frame loop shared by both hosts. One frame: pending scene loads, input, fixed steps (each followed by the
/// rigid-body moves and the trigger overlap tests), the main-thread queue, per-frame callbacks, tweens, audio, routine resumption,
/// after-frame callbacks, render, end-of-frame routines, then the destroys that fell due.
/// </summary>
public static class EngineLoop
{
    /// <summary>Longest frame step; a longer stall is treated as this, like the usual engines do.</summary>
    public const float MaxDeltaTime = 1f / 3f;

    private const int MaxFixedStepsPerFrame = 8;

    private static float s_fixedAccumulator;
    private static double s_lastFrameTime;

    public static IFrameRenderer? Renderer { get; set; }

    /// <summary>Resets every piece of engine state and starts it for a host: folders, log file, clock, entry scene.</summary>
    internal static void Start(HostOptions options, Func<double> clock)
    {
        ResetState();
        AppFolders.Configure(options.PackageFolder, options.DataFolder);
        EngineLog.OpenFile(AppFolders.Log);
        Time.SetClock(clock);
        s_lastFrameTime = clock();
        Screen.SetSize(options.ScreenWidth, options.ScreenHeight);
        Renderer = options.Renderer;
        Renderer?.Start();
        Engine.Platform.Java.SdkDesktopOptions.FailingInstalls = options.FailingSdkInstalls;
        Engine.Platform.Java.SdkDesktopOptions.MobileData = options.MobileData;
        Engine.Platform.LocalNotificationService.LaunchIntent = options.NotificationIntent;
        SceneManager.SetBuildList(options.BuildList);
        if (options.BuildList.Count > 0)
            SceneManager.LoadNow(options.BuildList[0].Name, LoadSceneMode.Single);
    }

    /// <summary>Runs one frame; <paramref name="input"/> is what the host collected since the previous frame.</summary>
    internal static void RunFrame(InputState input)
    {
        double now = Time.RealtimeSeconds;
        float delta = (float)Math.Clamp(now - s_lastFrameTime, 0d, MaxDeltaTime);
        s_lastFrameTime = now;
        Time.BeginFrame(delta);

        SceneManager.ProcessPendingLoads();
        Engine.Input.Input.BeginFrame(input);
        SceneGraph.RunStarts();
        RunFixedSteps();
        MainThreadQueue.Drain();
        SceneGraph.RunStarts();
        SceneGraph.RunFrameCallback(BehaviourCallback.Update);
        Engine.Tween.TweenRunner.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        Engine.Audio.AudioEngine.Update(Time.UnscaledDeltaTime);
        RoutineScheduler.Resume(RoutinePhase.Frame);
        SceneGraph.RunFrameCallback(BehaviourCallback.LateUpdate);
        Render();
        RoutineScheduler.Resume(RoutinePhase.EndOfFrame);
        SceneGraph.RunDeferredDestroys();
    }

    /// <summary>Raises the quit notice (once), which saves the preferences, and lets the queued analytics traces reach their file.</summary>
    internal static void Stop()
    {
        Application.RaiseQuit();
        Engine.Platform.Java.SdkTraceLog.FlushAtQuit();
    }

    internal static void ResetState()
    {
        SceneGraph.Reset();
        RoutineScheduler.Reset();
        SceneManager.Reset();
        Time.Reset();
        MainThreadQueue.Reset();
        Application.Reset();
        Engine.Input.Input.Reset();
        Engine.Input.Touches.Reset();
        Engine.Input.TouchGestures.Reset();
        Engine.Input.Gyroscope.Reset();
        PreferenceStore.Reset();
        Engine.Platform.QualitySettings.Reset();
        DebugDraw.Reset();
        Engine.Platform.Java.JavaClasses.Reset();
        Engine.Platform.HostUtils.Reset();
        Engine.Platform.NetworkReachability.Reset();
        Engine.Platform.LocalNotificationService.Reset();
        Engine.Platform.CrashReporter.Reset();
        Engine.Assets.AssetSystem.Reset();
        Engine.Tween.TweenRunner.Reset();
        Engine.Audio.AudioEngine.Reset();
        Engine.Audio.Microphone.Reset();
        Engine.Physics.TriggerWorld.Reset();
        Engine.Physics.RigidbodyWorld.Reset();
        Engine.Physics.LayerMask.ResetNames();
        Engine.Physics.Physics2D.Reset();
        Engine.Rendering.RenderPipeline.Reset();
        Engine.Rendering.SortingLayer.Reset();
        Engine.Widgets.WidgetState.Reset();
        Renderer = null;
        s_fixedAccumulator = 0f;
        s_lastFrameTime = 0d;
    }

    private static void RunFixedSteps()
    {
        s_fixedAccumulator += Time.DeltaTime;
        float step = Time.FixedDeltaTime;
        int steps = 0;
        while (s_fixedAccumulator >= step && steps < MaxFixedStepsPerFrame)
        {
            s_fixedAccumulator -= step;
            steps++;
            SceneGraph.RunFrameCallback(BehaviourCallback.FixedUpdate);
            Engine.Physics.RigidbodyWorld.Step(step);
            Engine.Physics.TriggerWorld.Step();
            RoutineScheduler.Resume(RoutinePhase.FixedStep);
        }
        // Past the cap the simulation slows down instead of spiralling.
        if (steps == MaxFixedStepsPerFrame)
            s_fixedAccumulator = 0f;
    }

    private static void Render()
    {
        if (Renderer is null)
            return;
        try
        {
            Renderer.RenderFrame();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "rendering the frame");
        }
    }
}

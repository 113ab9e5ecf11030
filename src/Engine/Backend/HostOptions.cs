using Engine.Scene;

namespace Engine.Backend;

/// <summary>What a host needs to start the engine.</summary>
public sealed class HostOptions
{
    public required string PackageFolder { get; init; }

    public required string DataFolder { get; init; }

    /// <summary>Scenes by build index; index 0, the entry scene, is loaded when the host starts.</summary>
    public IReadOnlyList<SceneDefinition> BuildList { get; init; } = Array.Empty<SceneDefinition>();

    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Screen size of the headless host; the window host uses its window's size.</summary>
    public int ScreenWidth { get; init; } = 1334;

    public int ScreenHeight { get; init; } = 750;

    /// <summary>How many SDK installations fail before one succeeds (the desktop SDK's retry path).</summary>
    public int FailingSdkInstalls { get; init; }

    /// <summary>Starts the run as if the player opened a notification with this intent text; null for a plain start.</summary>
    public string? NotificationIntent { get; init; }
}

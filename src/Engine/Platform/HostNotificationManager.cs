namespace Engine.Platform;

/// <summary>Handle of the host's notification manager class; nothing is called through it yet.</summary>
public sealed class HostNotificationManager
{
}

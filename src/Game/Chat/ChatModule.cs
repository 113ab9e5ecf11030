namespace Veltrane.GameFramework;

/// <summary>
/// Hands chat results and server pushes from the transport's threads to the scripts on the main thread.
/// Until the messaging client is wired in, it has nothing to hand over and keeps the module defaults.
/// </summary>
public sealed class ChatModule : ModuleBase<ChatModule>
{
}

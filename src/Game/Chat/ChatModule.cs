using com.zovn;

namespace Veltrane.GameFramework;

/// <summary>
/// Hands chat results and server pushes from the transport's threads to the scripts on the main thread.
/// Its start brings the transport engine up (it closes itself when the application quits); the messaging client
/// that fills the hand-over queues arrives with the messaging subsystem, so until then there is nothing to hand over.
/// </summary>
public sealed class ChatModule : ModuleBase<ChatModule>
{
    public override void Init()
    {
        ClientEngine.Init();
        m_bInit = true;
    }
}

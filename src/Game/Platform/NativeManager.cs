using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>The native bridge's module; its node "NativeAgent" receives the host activity's callbacks and lives across scene loads.</summary>
public sealed class NativeManager : ModuleBase<NativeManager>
{
    public const string AgentNodeName = "NativeAgent";

    public NativeManager()
    {
        AgentNode = new Node(AgentNodeName);
        Node.DontDestroyOnLoad(AgentNode);
    }

    public Node AgentNode { get; }
}

using Engine.Json;
using Engine.Platform;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// The native bridge to the host activity. Its node "NativeAgent", made with the module and kept across scene
/// loads, is where the host's callbacks arrive; they go to the handler a caller set, and are dropped without one.
/// </summary>
public sealed class NativeManager : ModuleBase<NativeManager>
{
    /// <summary>Answered in place of the activity's answer when the bridge's node is gone.</summary>
    public const string NoAgentAnswer = "{\"error\":0}";

    private readonly NativeAgent m_agent;
    private CallbackHandler? m_callback;

    public NativeManager()
    {
        var node = new Node(HostActivity.AgentNodeName);
        Node.DontDestroyOnLoad(node);
        m_agent = node.AddBehaviour<NativeAgent>();
    }

    public delegate void CallbackHandler(string args);

    public string CallNative(string args) => EngineObject.IsAlive(m_agent) ? m_agent.CallNative(args) : NoAgentAnswer;

    /// <summary>Calls the activity's method <paramref name="name"/> with the request {"method_name": name}.</summary>
    public string CallNativeMethodName(string name) => CallNative(JsonText.Object(writer => writer.WriteString("method_name", name)));

    /// <summary>Sets the handler of the host's callbacks; null clears it.</summary>
    public void SetNativeCallback(CallbackHandler? func) => m_callback = func;

    public void NativeCallback(string args) => m_callback?.Invoke(args);
}

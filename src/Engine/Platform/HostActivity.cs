using System.Text.Json;
using Engine.Json;
using Engine.Scene;

namespace Engine.Platform;

/// <summary>
/// Desktop stand-in of the host activity's native bridge. "MarnuNativeMethod" answers from a fixed table by the
/// request's "method_name" (and nothing else: no name reaches a process, a shell or a path); some entries also
/// call back, as the device's activity does, by a message to the node "NativeAgent" on a later frame.
/// "MarnuLogEvent" goes to the engine log.
/// </summary>
public sealed class HostActivity
{
    /// <summary>The node the host's callbacks are addressed to.</summary>
    public const string AgentNodeName = "NativeAgent";

    private static readonly Dictionary<string, Func<string>> s_methods = new(StringComparer.Ordinal)
    {
        ["getPlatform"] = () => Reply(writer => writer.WriteString("result", Application.Platform)),
        ["getSafeArea"] = () => Reply(writer => writer.WriteString("result", "0,0,0,0")),
        ["vibrate"] = () => Reply(_ => { }),
        ["ping"] = () =>
        {
            CallBack(Reply(writer =>
            {
                writer.WriteString("method_name", "ping");
                writer.WriteString("result", "pong");
            }));
            return Reply(_ => { });
        },
    };

    public string MarnuNativeMethod(string json)
    {
        if (!JsonTree.TryParse(json, out object? tree) || tree is not Dictionary<string, object?> request)
            return Failure(2, "the request is not a JSON object");
        if (request.GetValueOrDefault("method_name") is not string name)
            return Failure(3, "the request names no \"method_name\"");
        return s_methods.TryGetValue(name, out Func<string>? method) ? method() : Failure(1, $"unknown method_name \"{name}\"");
    }

    public void MarnuLogEvent(string name, string msg) => EngineLog.Info($"native event {name}: {msg}");

    /// <summary>Delivers <paramref name="args"/> to the receivers on the node "NativeAgent" on a later frame, if it still exists then.</summary>
    public static void CallBack(string args) => MainThreadQueue.Post(() =>
    {
        if (Node.Find(AgentNodeName) is not { } agent)
            return;
        foreach (IHostCallbackReceiver receiver in agent.GetBehaviours<IHostCallbackReceiver>())
            receiver.NativeCallback(args);
    });

    private static string Reply(Action<Utf8JsonWriter> members) => JsonText.Object(writer =>
    {
        writer.WriteNumber("error", 0);
        members(writer);
    });

    private static string Failure(int code, string message) => JsonText.Object(writer =>
    {
        writer.WriteNumber("error", code);
        writer.WriteString("message", message);
    });
}

/// <summary>A behaviour on the node "NativeAgent" that takes the host activity's callbacks.</summary>
public interface IHostCallbackReceiver
{
    void NativeCallback(string args);
}

using System.Text.Json;
using Engine.Json;

namespace Engine.Platform.Java;

/// <summary>
/// A desktop stand-in of one SDK area's Java wrapper class: it keeps the callback proxy handed to "setDelegate"
/// and answers through it on the <see cref="JavaThread"/>, with the callback texts the client half decodes.
/// </summary>
public abstract class SdkHostClass : JavaClass
{
    /// <summary>The error code of every request the desktop cannot serve (purchases, social logins, photos...).</summary>
    public const int NotAvailable = 1001;

    private volatile IJavaCallback? m_delegate;

    protected SdkHostClass(string name) : base(name) =>
        Define("setDelegate", args => m_delegate = args.Length > 0 ? args[0] as IJavaCallback : null);

    /// <summary>The callback handed to "setDelegate"; null until then.</summary>
    internal IJavaCallback? Delegate => m_delegate;

    /// <summary>The callback this class answers through: the one handed to its own "setDelegate".</summary>
    protected virtual IJavaCallback? AnswerTarget => m_delegate;

    /// <summary>Posts the answer <paramref name="callback"/> with its payload members; dropped (and logged) without a delegate.</summary>
    protected void Answer(string callback, params (string Key, object? Value)[] payload)
    {
        string text = JsonText.Object(writer =>
        {
            writer.WriteString("callback_function_name", callback);
            WriteMembers(writer, payload);
        });
        IJavaCallback? target = AnswerTarget;
        if (target is null)
        {
            EngineLog.Warning($"{Name}: no delegate set, the answer {callback} is dropped");
            return;
        }
        JavaThread.Post(() => target.onCommonResult(text));
    }

    /// <summary>Records an analytics or attribution call in the trace file.</summary>
    protected void Trace(string method, string? eventName, int? channel, params object?[] parameters) =>
        SdkTraceLog.Append(Name, method, eventName, channel, parameters);

    /// <summary>An SDK error text, as the Java side sends it in an "error" member.</summary>
    protected static string ErrorText(int code, string message, params (string Key, object? Value)[] extra) => JsonText.Object(writer =>
    {
        writer.WriteNumber("errorCode", code);
        writer.WriteString("extra", message);
        WriteMembers(writer, extra);
    });

    private static void WriteMembers(Utf8JsonWriter writer, (string Key, object? Value)[] members)
    {
        foreach ((string key, object? value) in members)
        {
            writer.WritePropertyName(key);
            JsonText.WriteValue(writer, value);
        }
    }
}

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

    /// <summary>The error code of a request the player cancelled (an outcome chosen in <see cref="SdkOutcomes.FileName"/>).</summary>
    public const int Cancelled = 1002;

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

    /// <summary>
    /// Ends a flow as the developer's <paramref name="outcome"/> says: success runs <paramref name="succeed"/>,
    /// pending runs <paramref name="pend"/> (by default nothing answers), cancel and an error code answer
    /// <paramref name="errorCallback"/> with that code, and without an outcome the stand-in's own error
    /// (<see cref="NotAvailable"/>, <paramref name="unavailable"/>) is answered. <paramref name="errorExtra"/> goes into every error.
    /// </summary>
    private protected void Conclude(SdkOutcome? outcome, string flow, string errorCallback, Action succeed, string unavailable,
        Action? pend = null, params (string Key, object? Value)[] errorExtra)
    {
        switch (outcome)
        {
            case { Kind: SdkOutcomeKind.Success }:
                succeed();
                break;
            case { Kind: SdkOutcomeKind.Pending }:
                EngineLog.Info($"[vt] {flow} is pending ({SdkOutcomes.FileName})");
                pend?.Invoke();
                break;
            case { Kind: SdkOutcomeKind.Cancel }:
                Answer(errorCallback, ("error", ErrorText(Cancelled, $"{flow}: cancelled by the player ({SdkOutcomes.FileName})", errorExtra)));
                break;
            case { Kind: SdkOutcomeKind.Error, ErrorCode: long code }:
                Answer(errorCallback, ("error", ErrorText(code, $"{flow}: error {code} ({SdkOutcomes.FileName})", errorExtra)));
                break;
            default:
                Answer(errorCallback, ("error", ErrorText(NotAvailable, unavailable, errorExtra)));
                break;
        }
    }

    /// <summary>An SDK error text, as the Java side sends it in an "error" member.</summary>
    protected static string ErrorText(long code, string message, params (string Key, object? Value)[] extra) => JsonText.Object(writer =>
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

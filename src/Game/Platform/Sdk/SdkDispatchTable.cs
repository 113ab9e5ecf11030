namespace veltrane;

/// <summary>One answer of the Java side: its members and its whole text.</summary>
internal readonly record struct SdkCallback(Dictionary<string, object?> Members, string Text)
{
    /// <summary>The error text of "error", read into an error record.</summary>
    public VTError Error() => VTError.FromMessage(Members.Text("error"));
}

/// <summary>
/// An area's callback names and what each one calls on the area's listener. A text that is not a JSON object
/// is dropped; one without "callback_function_name", or with a payload member missing or of the wrong kind,
/// throws: that ends the frame's drain, and the answers queued behind it run on the next frame.
/// </summary>
internal sealed class SdkDispatchTable<TListener>(Dictionary<string, Action<TListener, SdkCallback>> handlers)
{
    public IReadOnlyCollection<string> Names => handlers.Keys;

    public void Dispatch(TListener listener, string text)
    {
        VTSdkUtils.Log(VTSdkUtils.VTLogType.VTDebug, VTSdkUtils.SDK_TAG, "onCommonResult:" + SdkSecrets.Redact(text));
        if (!Engine.Json.JsonTree.TryParse(text, out object? tree) || tree is not Dictionary<string, object?> members)
            return;
        string name = members.Text("callback_function_name");
        if (handlers.TryGetValue(name, out Action<TListener, SdkCallback>? handle))
            handle(listener, new SdkCallback(members, text));
    }
}

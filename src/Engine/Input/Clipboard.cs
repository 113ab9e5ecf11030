namespace Engine.Input;

/// <summary>
/// The system clipboard's text. The window host connects the real clipboard; without one (headless runs, tests)
/// the text lives in the process, so copy and paste still work between widgets.
/// </summary>
public static class Clipboard
{
    private static string s_local = "";
    private static Func<string?>? s_read;
    private static Action<string>? s_write;

    public static string Text
    {
        get
        {
            if (s_read is null) return s_local;
            try
            {
                return s_read() ?? "";
            }
            catch (Exception e)
            {
                EngineLog.Warning($"Clipboard read failed: {e.Message}");
                return "";
            }
        }
        set
        {
            value ??= "";
            if (s_write is null)
            {
                s_local = value;
                return;
            }
            try
            {
                s_write(value);
            }
            catch (Exception e)
            {
                EngineLog.Warning($"Clipboard write failed: {e.Message}");
            }
        }
    }

    /// <summary>Connects the system clipboard (the window host does this); null functions go back to the in-process text.</summary>
    public static void Connect(Func<string?>? read, Action<string>? write)
    {
        s_read = read;
        s_write = write;
    }
}

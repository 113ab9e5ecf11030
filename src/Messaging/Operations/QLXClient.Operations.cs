using System.Text;

namespace com.zovn.qlx;

/// <summary>
/// The frame every gate operation shares: one two-way quest on the gate connection, answered by a map
/// read key by key. Each operation comes in an asynchronous form (true when sent; its callback then runs
/// exactly once on a transport worker) and a blocking form (returns the code, results in out values).
/// </summary>
public partial class QLXClient
{
    /// <summary>Reads an answer's result keys into <paramref name="values"/>, one by one, so that a failed read keeps the values before it.</summary>
    private delegate void AnswerReader<T>(Answer answer, ref T values);

    private static readonly Encoding StrictUtf8 = new UTF8Encoding(false, true);

    /// <summary>The gate client while the session is up; null while closed or connecting.</summary>
    public TCPClient? GetCoreClient()
    {
        lock (interLocker)
            return status == ClientStatus.Connected ? qlxGate : null;
    }

    private bool RunAsync<T>(Quest quest, int timeout, Action<T, int> callback, T failure, AnswerReader<T>? reader) =>
        RunAsync(quest, timeout, callback, failure, reader, failure);

    /// <param name="refusal">The values of the not-connected report, where they differ from <paramref name="failure"/>.</param>
    private bool RunAsync<T>(Quest quest, int timeout, Action<T, int> callback, T failure, AnswerReader<T>? reader, T refusal)
    {
        ArgumentNullException.ThrowIfNull(callback);
        TCPClient? gate = GetCoreClient();
        if (gate is not null && gate.SendQuest(quest, (answer, code) => Complete(answer, code, callback, failure, reader), timeout))
            return true;
        ReportRefusal(callback, refusal, ZovnErrorCode.ZOVN_EC_CORE_INVALID_CONNECTION);
        return false;
    }

    private int RunBlocking<T>(Quest quest, int timeout, T failure, AnswerReader<T>? reader, out T values)
    {
        values = failure;
        TCPClient? gate = GetCoreClient();
        if (gate is null)
            return ZovnErrorCode.ZOVN_EC_CORE_INVALID_CONNECTION;
        return ReadAnswer(gate.SendQuest(quest, timeout)!, reader, ref values);
    }

    private bool RunAsync(Quest quest, int timeout, DoneDelegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return RunAsync<bool>(quest, timeout, (_, code) => callback(code), false, null);
    }

    private int RunBlocking(Quest quest, int timeout) => RunBlocking<bool>(quest, timeout, false, null, out _);

    /// <summary>The code of a finished quest; an error answer whose "code" is missing or 0 never reads as success.</summary>
    private int ReadAnswer<T>(Answer answer, AnswerReader<T>? reader, ref T values)
    {
        if (answer.IsException())
            return AnswerDelegateCallback.PeerErrorCode(answer);
        return reader is null ? ZovnErrorCode.ZOVN_EC_OK : Read(answer, reader, ref values);
    }

    private void Complete<T>(Answer? answer, int code, Action<T, int> callback, T failure, AnswerReader<T>? reader)
    {
        T values = failure;
        if (code == ZovnErrorCode.ZOVN_EC_OK && answer is not null && reader is not null)
            code = Read(answer, reader, ref values);
        Deliver(callback, values, code);
    }

    private int Read<T>(Answer answer, AnswerReader<T> reader, ref T values)
    {
        try
        {
            reader(answer, ref values);
            return ZovnErrorCode.ZOVN_EC_OK;
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            RecordError("An answer of uid " + uid + " cannot be read: " + e.Message);
            return ZovnErrorCode.ZOVN_EC_CORE_INVALID_PACKAGE;
        }
    }

    private static bool IsReadFailure(Exception e) =>
        e is KeyNotFoundException or InvalidCastException or OverflowException or FormatException or ArgumentException or InvalidDataException;

    /// <summary>The not-connected report: only with the trigger setting, and always from a worker.</summary>
    private void ReportRefusal<T>(Action<T, int> callback, T values, int code)
    {
        if (QLXConfig.triggerCallbackIfAsyncMethodReturnFalse)
            ClientEngine.RunTask(() => Deliver(callback, values, code));
    }

    private void Deliver<T>(Action<T, int> callback, T values, int code)
    {
        try
        {
            callback(values, code);
        }
        catch (Exception e)
        {
            RecordError("An operation callback of uid " + uid + " failed.", e);
        }
    }

    // Answer readers shared by the operations.

    public List<long> WantLongList(Message message, string key) => [.. WantArray(message, key).Select(ToLong)];

    public HashSet<long> WantLongHashSet(Message message, string key) => [.. WantArray(message, key).Select(ToLong)];

    public List<string>? GetStringList(Message message, string key) =>
        message.payload.ContainsKey(key) ? [.. WantArray(message, key).Select(WantText)] : null;

    /// <summary>True for a byte array; a nil value is a read failure.</summary>
    public bool CheckBinaryType(object? value)
    {
        if (value is null)
            throw new InvalidCastException("A nil message cannot be read.");
        string name = value.GetType().ToString();
        int backtick = name.IndexOf('`');
        return (backtick < 0 ? name : name[..backtick]) == "System.Byte[]";
    }

    public byte[] ConvertStringToByteArray(string text) => StrictUtf8.GetBytes(text);

    private static List<object?> WantArray(Message message, string key) =>
        message.Want(key) as List<object?> ?? throw new InvalidCastException("The value of " + key + " is not an array.");

    private static long ToLong(object? value) => value switch
    {
        long number => number,
        int number => number,
        short number => number,
        sbyte number => number,
        byte number => number,
        ushort number => number,
        uint number => number,
        ulong number => checked((long)number),
        _ => throw new InvalidCastException("A " + (value?.GetType().Name ?? "nil") + " value is not an integer."),
    };

    /// <summary>A text value, or a number as its decimal text; nil and other values are read failures.</summary>
    private static string WantText(object? value) => value switch
    {
        string text => text,
        sbyte or byte or short or ushort or int or uint or long or ulong => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)!,
        _ => throw new InvalidCastException("A " + (value?.GetType().Name ?? "nil") + " value is not text."),
    };

    private static string WantText(Message message, string key) => WantText(message.Want(key));

    private static string? GetText(Message message, string key) =>
        message.payload.TryGetValue(key, out object? value) && value is not null ? WantText(value) : null;
}

using System.Collections.Concurrent;
using System.Globalization;

namespace QlxServerTool;

/// <summary>
/// The faults the server can be told to make, by option ("--switch name=value") or admin quest. Every
/// switch is read where it acts, so a change applies to the next frame. Names and values are in README.md.
/// </summary>
public sealed class FaultSwitches
{
    private readonly ConcurrentDictionary<string, int> delays = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> errorCodes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, bool> droppedAnswers = new(StringComparer.Ordinal);
    private int pushesToDrop;
    private volatile bool duplicatePushes;
    private volatile string redirect = "";
    private volatile string unreachable = "";
    private volatile string badFrame = "";
    private volatile bool stopPing;

    public bool DuplicatePushes => duplicatePushes;

    /// <summary>"", "A" (gate A sends logins to gate B) or "loop" (each gate sends them to the other).</summary>
    public string Redirect => redirect;

    /// <summary>"", "ipv4" (the IPv4 gate refuses connections), "emptyIPv4" (the dispatcher knows no IPv4 gate) or "all" (no gate is reachable).</summary>
    public string Unreachable => unreachable;

    public bool StopPing => stopPing;

    /// <summary>Applies "name=value"; false for an unknown name or a value that does not fit it.</summary>
    public bool TrySet(string assignment)
    {
        int equals = assignment.IndexOf('=');
        return equals > 0 && TrySet(assignment[..equals], assignment[(equals + 1)..]);
    }

    public bool TrySet(string name, string value)
    {
        switch (name)
        {
            case "dropPushes" when TryNumber(value, out int count):
                Volatile.Write(ref pushesToDrop, count);
                return true;
            case "dropAnswer":
                return SetFlag(droppedAnswers, value);
            case "delay":
                return SetPerMethod(delays, value);
            case "errorCode":
                return SetPerMethod(errorCodes, value);
            case "duplicatePushes" when bool.TryParse(value, out bool duplicate):
                duplicatePushes = duplicate;
                return true;
            case "redirect" when value is "" or "A" or "loop":
                redirect = value;
                return true;
            case "unreachable" when value is "" or "ipv4" or "emptyIPv4" or "all":
                unreachable = value;
                return true;
            case "badFrame" when value is "" or "magic" or "truncated" or "garbage" or "closeMidFrame":
                badFrame = value;
                return true;
            case "stopPing" when bool.TryParse(value, out bool stop):
                stopPing = stop;
                return true;
            default:
                return false;
        }
    }

    /// <summary>True (and counted) when this push is one of those to drop.</summary>
    public bool TakePushDrop()
    {
        while (true)
        {
            int left = Volatile.Read(ref pushesToDrop);
            if (left <= 0)
                return false;
            if (Interlocked.CompareExchange(ref pushesToDrop, left - 1, left) == left)
                return true;
        }
    }

    public bool DropsAnswer(string method) => droppedAnswers.ContainsKey(method);

    public int DelayMilliseconds(string method) => delays.GetValueOrDefault(method);

    public int ErrorCode(string method) => errorCodes.GetValueOrDefault(method);

    /// <summary>The bad frame to send instead of the next answer, once: "magic", "truncated", "garbage", "closeMidFrame"; null when none.</summary>
    public string? TakeBadFrame()
    {
        string kind = badFrame;
        if (kind.Length == 0)
            return null;
        badFrame = "";
        return kind;
    }

    // "method" turns the flag on for that method; "-method" turns it off.
    private static bool SetFlag(ConcurrentDictionary<string, bool> flags, string value)
    {
        if (value.Length == 0)
            return false;
        if (value[0] == '-')
            flags.TryRemove(value[1..], out _);
        else
            flags[value] = true;
        return true;
    }

    // "method:number" sets it; "method:0" clears it.
    private static bool SetPerMethod(ConcurrentDictionary<string, int> table, string value)
    {
        int colon = value.LastIndexOf(':');
        if (colon <= 0 || !TryNumber(value[(colon + 1)..], out int number))
            return false;
        if (number == 0)
            table.TryRemove(value[..colon], out _);
        else
            table[value[..colon]] = number;
        return true;
    }

    private static bool TryNumber(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}

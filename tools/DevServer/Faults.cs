using System.Globalization;
using System.Text.Json.Nodes;

namespace DevServer;

/// <summary>
/// The misbehaviours the server can be switched to, for testing clients against a bad network or a bad server.
/// Set from the command line or, while running, through the loopback control endpoint. Thread-safe.
/// </summary>
public sealed class Faults
{
    private readonly object m_gate = new();
    private double m_failBudget;

    /// <summary>Milliseconds every reply waits before it starts.</summary>
    public int DelayMs { get; set; }

    /// <summary>Content replies send their headers and then nothing more.</summary>
    public bool Stall { get; set; }

    /// <summary>Content replies end the connection after this many body bytes; negative for never.</summary>
    public long CutAfter { get; set; } = -1;

    /// <summary>Content replies send the right length of wrong bytes.</summary>
    public bool WrongBody { get; set; }

    /// <summary>Fraction (0 to 1) of content requests answered with <see cref="FailStatus"/>; spread evenly, not at random.</summary>
    public double FailRate { get; set; }

    public int FailStatus { get; set; } = 404;

    /// <summary>Content replies ignore "Range" and send the whole file with 200.</summary>
    public bool IgnoreRange { get; set; }

    /// <summary>The version service answers 503.</summary>
    public bool VersionDown { get; set; }

    /// <summary>Whether this content request is to fail; a rate of 0.5 fails every second request.</summary>
    public bool NextRequestFails()
    {
        lock (m_gate)
        {
            m_failBudget += FailRate;
            if (m_failBudget < 1)
                return false;
            m_failBudget -= 1;
            return true;
        }
    }

    public void Reset()
    {
        lock (m_gate)
        {
            DelayMs = 0;
            Stall = WrongBody = IgnoreRange = VersionDown = false;
            CutAfter = -1;
            FailRate = 0;
            FailStatus = 404;
            m_failBudget = 0;
        }
    }

    /// <summary>Applies one switch by name ("delay", "stall", "cut", "wrong", "fail", "failstatus", "norange", "versiondown"); false for an unknown name or value.</summary>
    public bool Set(string name, string value)
    {
        switch (name)
        {
            case "delay" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int delay):
                DelayMs = delay;
                return true;
            case "stall" when bool.TryParse(value, out bool stall):
                Stall = stall;
                return true;
            case "cut" when long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long cut):
                CutAfter = cut;
                return true;
            case "wrong" when bool.TryParse(value, out bool wrong):
                WrongBody = wrong;
                return true;
            case "fail" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double rate) && rate is >= 0 and <= 1:
                FailRate = rate;
                return true;
            case "failstatus" when value is "404" or "500":
                FailStatus = int.Parse(value, CultureInfo.InvariantCulture);
                return true;
            case "norange" when bool.TryParse(value, out bool ignore):
                IgnoreRange = ignore;
                return true;
            case "versiondown" when bool.TryParse(value, out bool down):
                VersionDown = down;
                return true;
            default:
                return false;
        }
    }

    public JsonObject Describe() => new()
    {
        ["delay"] = DelayMs,
        ["stall"] = Stall,
        ["cut"] = CutAfter,
        ["wrong"] = WrongBody,
        ["fail"] = FailRate,
        ["failstatus"] = FailStatus,
        ["norange"] = IgnoreRange,
        ["versiondown"] = VersionDown,
    };
}

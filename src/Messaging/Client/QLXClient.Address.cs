using System.Globalization;

namespace com.zovn.qlx;

public partial class QLXClient
{
    /// <summary>
    /// The NAT64 form of a dotted IPv4 address ("64:ff9b::" and two lower-case hexadecimal groups), or ""
    /// when the text is not four ASCII decimal numbers from 0 to 255.
    /// </summary>
    public static string ConvertIPv4ToIPv6(string ipv4)
    {
        string[] parts = (ipv4 ?? "").Split('.');
        if (parts.Length != 4)
            return "";
        Span<int> octets = stackalloc int[4];
        for (int i = 0; i < 4; i++)
        {
            if (!TryParseAsciiNumber(parts[i], 255, out octets[i]))
                return "";
        }
        return "64:ff9b::" + (octets[0] * 256 + octets[1]).ToString("x", CultureInfo.InvariantCulture)
            + ":" + (octets[2] * 256 + octets[3]).ToString("x", CultureInfo.InvariantCulture);
    }

    /// <summary>Splits "address:port" at the last colon and converts the address; false (address "", port 0) when either part is unusable.</summary>
    public static bool ConvertIPv4EndpointToIPv6IPPort(string endpoint, out string ipv6, out int port)
    {
        ipv6 = "";
        port = 0;
        int colon = (endpoint ?? "").LastIndexOf(':');
        if (colon < 0 || !TryParseAsciiNumber(endpoint![(colon + 1)..], 65535, out int parsed))
            return false;
        string address = ConvertIPv4ToIPv6(endpoint[..colon]);
        if (address.Length == 0)
            return false;
        ipv6 = address;
        port = parsed;
        return true;
    }

    // ASCII digits only: int.Parse would also take signs, spaces and other scripts' digits.
    private static bool TryParseAsciiNumber(string text, int max, out int value)
    {
        value = 0;
        if (text.Length == 0 || text.Length > 5)
            return false;
        foreach (char c in text)
        {
            if (!char.IsAsciiDigit(c))
                return false;
            value = value * 10 + (c - '0');
        }
        return value <= max;
    }
}

using System.Globalization;

namespace Engine.Scripting;

/// <summary>Lua's text form of numbers (what <c>tostring</c> prints: "%.14g", "inf", "nan").</summary>
public static class LuaNumber
{
    public static string ToText(double n)
    {
        if (double.IsNaN(n))
            return double.IsNegative(n) ? "-nan" : "nan";
        if (double.IsInfinity(n))
            return n > 0 ? "inf" : "-inf";
        // G14 is "%.14g" but for the exponent letter: .NET writes "1E+20", C "1e+20".
        return n.ToString("G14", CultureInfo.InvariantCulture).Replace('E', 'e');
    }
}

using System.Numerics;

namespace Veltrane.Bench.Lua;

/// <summary>The .NET side that every binding under test calls.</summary>
public static class BenchTarget
{
    public static double Sink;

    public static double Work(double a, double b, string text) => a + b + text.Length;

    public static Vector3 MakeVector() => new(1f, 2f, 3f);
}

/*
 * Runs one script against a small registered class to show that construction, a static call, an
 * instance call and a property all work together.
 */
using Engine.Scripting;

namespace Engine.Tests.Scripting;

public class SmokeTests
{
    public class Sample
    {
        public static double Add(double a, double b) => a + b;
        public string Name { get; set; } = "n";
        public int Twice(int x) => 2 * x;
    }

    [Fact]
    public void Runs()
    {
        using var rt = new LuaRuntime();
        rt.RegisterClass<Sample>();
        // Vector3 is not registered here, so the runtime itself must provide it.
        var r = rt.DoString("local s = Sample.New(); s.Name = 'x'; return Sample.Add(1, 2), s:Twice(4), s.Name, Vector3.New(1,2,3).y");
        Assert.Equal([3.0, 8.0, "x", 2.0], r);
    }
}

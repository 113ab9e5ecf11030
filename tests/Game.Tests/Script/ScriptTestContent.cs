namespace Veltrane.GameFramework.Tests;

/// <summary>Small script sets for the script module tests.</summary>
internal static class ScriptTestContent
{
    public const string Base = """
        beats = {update = 0, late = 0, fixed = 0}
        function Update(dt, unscaled) beats.update = beats.update + 1 end
        function LateUpdate() beats.late = beats.late + 1 end
        function FixedUpdate(dt) beats.fixed = beats.fixed + 1 end
        """;

    public const string Main = """
        started = (started or 0) + 1
        function main()
          mainCalls = (mainCalls or 0) + 1
        end
        """;

    /// <summary>A source with the base scripts in "vexaout_64" and <paramref name="main"/> as the game's "main".</summary>
    public static FakeBundleSource Source(string main = Main) => new()
    {
        Bundles =
        {
            ["vexaout_64"] = new MemoryScriptBundle("vexaout_64", new() { ["vexa.bytes"] = Base }),
            ["luapackage_64"] = new MemoryScriptBundle("luapackage_64", new() { ["main.bytes"] = main }),
        },
    };
}

/*
 * Checks how LuaLoader turns a script name into a bundle asset name and which slot answers for it.
 * Init comes first, then bundles are added to numbered slots, and a read takes the lowest slot
 * that holds the script. MemoryScriptBundle stands behind the slots and records the names it is
 * asked for.
 */
namespace Veltrane.GameFramework.Tests.Script;

public sealed class LuaLoaderTests : IDisposable
{
    private readonly GameFixture m_game = new();
    private readonly LuaLoader m_loader = new() { beZip = true };

    public void Dispose()
    {
        m_loader.Dispose();
        m_game.Dispose();
    }

    [Theory]
    [InlineData("UI/Main.lua", "ui_main.bytes")]
    [InlineData("ui_main", "ui_main.bytes")]
    [InlineData("ui/widgets/Button.txt", "ui_widgets_button.bytes")]
    [InlineData("main.lua", "main.bytes")]
    public void Names_are_lower_cased_flattened_and_given_the_bytes_suffix(string script, string asset)
    {
        var bundle = new MemoryScriptBundle("b", new());
        m_loader.Init();
        m_loader.AddLuaBundle(bundle, 3);
        m_loader.ReadZipFile(script);
        // The bundle is empty, so the read finds nothing, but the name it asked for is still
        // recorded.
        Assert.Equal([asset], bundle.Reads);
    }

    [Theory]
    [InlineData(new[] { 1, 3 }, 1)]
    [InlineData(new[] { 0, 1, 2, 3 }, 0)]
    [InlineData(new[] { 0, 2 }, 0)]
    [InlineData(new[] { 2, 3 }, 2)]
    [InlineData(new[] { 3 }, 3)]
    public void The_first_slot_holding_a_script_wins(int[] holders, int winner)
    {
        m_loader.Init();
        for (int slot = 0; slot < LuaLoader.SlotCount; slot++)
        {
            // Slots without the script get an empty bundle rather than none, because loading
            // counts as finished only when the slots are filled. With holders 1 and 3, slot 0 is
            // searched in vain and slot 1 wins.
            var assets = holders.Contains(slot) ? new Dictionary<string, string> { ["ui_main.bytes"] = $"slot {slot}" } : new();
            m_loader.AddLuaBundle(new MemoryScriptBundle($"s{slot}", assets), slot);
        }
        Assert.True(m_loader.IsInitFinish());
        Assert.Equal($"slot {winner}", System.Text.Encoding.UTF8.GetString(m_loader.ReadFile("ui/main.lua")!));
    }

    [Fact]
    public void A_miss_is_logged_with_the_flattened_name_and_empty_slots_are_skipped()
    {
        m_loader.Init();
        m_loader.AddLuaBundle(null, 0);
        m_loader.AddLuaBundle(new MemoryScriptBundle("s", new()), 3);
        Assert.False(m_loader.IsInitFinish());
        Assert.Null(m_loader.ReadZipFile("UI/Main.lua"));
        // An empty name gives null like any other miss, not an exception.
        Assert.Null(m_loader.ReadZipFile(""));
        // The log keeps the .lua ending; only the asset name asked of a bundle ends in .bytes.
        Assert.Contains(m_game.Log, e => e.Message == "buffer == null ：ui_main.lua");
    }

    [Fact]
    public void A_script_named_with_an_upper_case_suffix_keeps_its_name()
    {
        m_loader.Init();
        m_loader.AddLuaBundle(new MemoryScriptBundle("s", new()), 3);
        using var state = new Engine.Scripting.LuaRuntime { FileSource = m_loader };
        Assert.Throws<Engine.Scripting.LuaScriptException>(() => state.DoFile("UI/Missing.LUA"));
        // The suffix is recognised whatever its case; otherwise a second one would be added and
        // the name would end in .lua.lua.
        Assert.Contains(m_game.Log, e => e.Message == "buffer == null ：ui_missing.lua");
    }
}

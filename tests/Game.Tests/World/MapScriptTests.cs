/*
 * Drives the map controller from Lua and checks the effect on the C# side. ScriptBindings.Bind has
 * to run before DoString, because the chunk reaches the controller through the bound
 * MapController.Instance, which answers for the controller of the fixture built first.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Scripting;

namespace Veltrane.GameFramework.Tests.World;

/// <summary>The map controller as the scripts reach it: its instance, a Lua string as the territory bytes, a Lua function as the kingdom-info callback.</summary>
public sealed class MapScriptTests
{
    [Fact]
    public void A_script_sets_fog_territory_and_the_kingdom_names_through_the_binding()
    {
        using var map = new MapFixture(new Vector3(300f, 0f, 360f));
        using var state = new LuaRuntime();
        ScriptBindings.Bind(state);

        object?[] results = state.DoString("""
            local map = MapController.Instance
            map:SetFogData(7, 3, 2, 1)
            map:SetTerritoryData(100, 50, 2, string.char(11, 12, 13, 0))
            map:SetKingdomInfoDelegate(function(x, z)
              return string.format('{"left": {"name": "west of %d,%d", "flag": ""}}', x, z)
            end)
            return map:GetItemType(0, 0), map.IsMinMap
            """);

        Assert.Equal([0.0, false], results);
        Assert.Equal(1, map.Controller.GetFog(3, 2));
        // The four bytes fill the 2 by 2 block row by row, x first: 11 lands at (0, 0), 12 at (1,
        // 0), 13 at (0, 1), and the 0 byte leaves (1, 1) clear.
        Assert.Equal(new Color(1, 0, 0, 1), map.TerritoryTexture.GetPixel(0, 0));
        Assert.Equal(new Color(0, 1, 0, 1), map.TerritoryTexture.GetPixel(1, 0));
        Assert.Equal(new Color(0, 0, 1, 1), map.TerritoryTexture.GetPixel(0, 1));
        Assert.Equal(Color.Clear, map.TerritoryTexture.GetPixel(1, 1));
        Assert.Equal("west of 0,0", map.Mask.Names[0]!.text);
    }
}

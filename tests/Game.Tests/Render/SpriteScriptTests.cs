/*
 * Drives an animated sprite from a Lua script through the bound API and checks the values and
 * callbacks that come back.
 */
using Engine.Scripting;

namespace Veltrane.GameFramework.Tests.Render;

/// <summary>Animated sprites as the scripts drive them: through the binding, with Lua functions as play notices.</summary>
public sealed class SpriteScriptTests : IDisposable
{
    private readonly LuaRuntime m_state = new();

    public SpriteScriptTests() => ScriptBindings.Bind(m_state);

    public void Dispose() => m_state.Dispose();

    [Fact]
    public void A_script_plays_faces_and_hears_the_notices_of_a_sprite()
    {
        var sprite = new AnimSprite { AnimData = SpriteSheets.Make() };
        sprite.Init("soldier");
        m_state.SetGlobal("sprite", sprite);

        var results = m_state.DoString("""
            local heard = {}
            sprite:SetOnPlay(function(name, progress) heard[#heard + 1] = name .. " " .. progress end)
            sprite:SetPlayEnd(function(name, progress) heard[#heard + 1] = "end " .. progress end)
            sprite:Play("walk", true)
            local direction = sprite:SetAngle(270)
            sprite:SetPosition(1, 2, 3)
            sprite:Update(1.1)
            return table.concat(heard, ","), direction, sprite.AnimIndex, sprite.Direction, sprite.Position.z
            """);

        // Play reports progress 0 at once. 1.1 s passes the end of the 1 s loop once, giving "end
        // 1", and leaves 0.1 s, still the first frame of direction 6: 6 x 4 = 24. Lua numbers
        // arrive as doubles.
        Assert.Equal(["walk 0,end 1", 6.0, 24.0, 6.0, 3.0], results);
    }
}

/*
 * Tests that key and pointer changes given to the host's input become visible through the static
 * Input class at the next step, and that the down and up edges last for one frame only.
 */
using System.Numerics;
using Engine.Input;

namespace Engine.Tests.Scene;

public sealed class InputTests : IDisposable
{
    private readonly EngineFixture m_engine = new();

    public void Dispose() => m_engine.Dispose();

    [Fact]
    public void Key_edges_last_one_frame_and_a_tap_between_frames_is_not_lost()
    {
        m_engine.Host.Input.SetKey(Key.A, true);
        m_engine.Host.Step();
        Assert.True(Input.Input.GetKeyDown(Key.A));
        Assert.True(Input.Input.GetKey(Key.A));

        m_engine.Host.Step();
        Assert.False(Input.Input.GetKeyDown(Key.A));
        Assert.True(Input.Input.GetKey(Key.A));

        m_engine.Host.Input.SetKey(Key.A, false);
        // The press and release both fall between two frames, so the next frame reports the down
        // edge although the key is no longer held.
        m_engine.Host.Input.TapKey(Key.Escape);
        m_engine.Host.Input.PointerPosition = new Vector2(3, 4);
        m_engine.Host.Step();
        Assert.True(Input.Input.GetKeyUp(Key.A));
        Assert.True(Input.Input.GetKeyDown(Key.Escape));
        Assert.False(Input.Input.GetKey(Key.Escape));
        Assert.Equal(new Vector2(3, 4), Input.Input.PointerPosition);
    }
}

/*
 * Checks AnimSprite's playback, direction choice, draw position and simple setters by calling it
 * directly and advancing it with explicit Update times. Sprites are built from generated sheets
 * through Sprite, or through TimelineSprite, whose callbacks write into m_calls so that tests can
 * compare their exact order and progress. Play must come before Update for time to advance; tests
 * clear m_calls after Play when they want just the later callbacks.
 */
using System.Numerics;

namespace Veltrane.GameFramework.Tests.Render;

public sealed class AnimSpriteTests
{
    /// <summary>
    /// Callbacks in the order they fired, each with the animation name and the progress it was
    /// given.
    /// </summary>
    private readonly List<string> m_calls = [];

    private static AnimSprite Sprite(SpriteAnimData data)
    {
        var sprite = new AnimSprite { AnimData = data };
        sprite.Init(data.key);
        return sprite;
    }

    /// <summary>One second, four directions; direction 0 runs frames 8 to 14.</summary>
    private AnimSprite TimelineSprite()
    {
        var data = SpriteSheets.Make(clipCount: 4, framesPerClip: 4);
        // Pads the skin to at least 20 sprites so that every frame index up to 14 exists.
        for (int i = data.skin.sprites.Count; i < 20; i++) data.skin.sprites.Add(new SpriteAnimData.SpriteInfo { index = i });
        var clip = data.datas[0].clips[0];
        clip.startIndex = 8;
        // The end is inclusive: the last frame shown is 14. The frame is 8 + time * 6 cut to a
        // whole number, so frame 14 is reached just at the end of the clip.
        clip.SetEnd(14);
        var sprite = Sprite(data);
        sprite.SetOnPlay((n, p) => m_calls.Add($"play {n} {p}"));
        sprite.SetOnStop((n, p) => m_calls.Add($"stop {n} {p}"));
        sprite.SetPlayStart((n, p) => m_calls.Add($"start {n} {p}"));
        sprite.SetPlayEnd((n, p) => m_calls.Add($"end {n} {p}"));
        return sprite;
    }

    [Fact]
    public void A_looping_play_walks_the_clip_and_wraps_with_end_then_start_in_one_update()
    {
        var sprite = TimelineSprite();
        sprite.Play("walk", true);
        Assert.Equal(["play walk 0", "start walk 0"], m_calls);
        m_calls.Clear();

        sprite.Update(0.5f);
        // Half of the one-second clip gives 8 + 0.5 * 6 = 11.
        Assert.Equal((11f, 11), (sprite.PlayTime, sprite.AnimIndex));
        Assert.Same(sprite.animSkin!.sprites[11], sprite.animSkinInfo);
        // 0.5 + 0.75 = 1.25 wraps to 0.25, so the overshoot is carried into the next round: 8 +
        // 1.5 = 9.5, shown as frame 9. Wrapping fires end and start but not play.
        sprite.Update(0.75f);
        Assert.Equal(0.25f, sprite.m_animTime, 4);
        Assert.Equal(9, sprite.AnimIndex);
        Assert.Equal(["end walk 1", "start walk 0"], m_calls);

        // 0.25 + 0.7 = 0.95 gives 8 + 5.7 = 13.7, which is cut to 13, not rounded.
        sprite.Update(0.7f);
        Assert.Equal(13, sprite.AnimIndex);
    }

    [Fact]
    public void A_play_without_loop_or_default_stops_on_the_last_frame_with_progress_one()
    {
        var sprite = TimelineSprite();
        sprite.Play("walk", false);
        m_calls.Clear();
        // The time 1.2 passes the end and is held at 1, so both end and stop report 1 and the last
        // frame stays visible.
        sprite.Update(1.2f);
        Assert.False(sprite.isPlaying);
        Assert.Equal((1f, 14), (sprite.m_animTime, sprite.AnimIndex));
        Assert.Equal(["end walk 1", "stop walk 1"], m_calls);

        m_calls.Clear();
        // Playing the same name again does not restart the stopped clip, even with looping: no
        // callback fires and the frame stays at 14.
        sprite.Play("walk", true);
        sprite.Update(0.1f);
        Assert.Empty(m_calls);
        Assert.Equal(14, sprite.AnimIndex);
    }

    [Fact]
    public void A_default_equal_to_the_current_animation_lets_time_grow_but_the_frame_stays_in_the_clip()
    {
        var sprite = TimelineSprite();
        sprite.Play("walk", false);
        sprite.m_animNameDefault = "walk";
        // Two steps add up to 1.8, which would give 8 + 10.8 = 18.8; the frame is held at the
        // clip's last index, 14, while the time is not.
        sprite.Update(0.9f);
        sprite.Update(0.9f);
        Assert.True(sprite.isPlaying);
        Assert.Equal(1.8f, sprite.m_animTime, 4);
        Assert.Equal(14, sprite.AnimIndex);
    }

    [Fact]
    public void A_non_looping_play_returns_to_the_default_animation_looping()
    {
        var sprite = TimelineSprite();
        SpriteSheets.AddAnimation(sprite.animItem!, "idle", 2f, 4, 4);
        sprite.SetDefaultAnimation("idle");
        sprite.Play("walk", false);
        m_calls.Clear();
        sprite.Update(1.1f);
        Assert.Equal(("idle", true, 0f), (sprite.AnimName, sprite.isLoop, sprite.m_animTime));
        // With a default to go to, stop reports the unclamped 1.1. The overshoot of 0.1 is not
        // passed on: idle starts at time 0.
        Assert.Equal(["end walk 1", "stop walk 1.1", "play idle 0", "start idle 0"], m_calls);
        Assert.Equal(0, sprite.AnimIndex);
    }

    [Fact]
    public void Sprites_without_an_animation_or_with_one_of_no_length_are_not_advanced()
    {
        var idle = Sprite(SpriteSheets.Make());
        // Resumed without any Play, the sprite has no frame (-1), yet Update still applies its
        // position.
        idle.Resume();
        idle.SetPosition(1, 2, 3);
        idle.Update(0.5f);
        Assert.Equal((-1, 0f), (idle.AnimIndex, idle.m_animTime));
        Assert.Equal(new Vector3(1, 2, 3), idle.Position);

        // A clip of zero length keeps its time at 0 but still shows the frame of the direction set
        // by the angle.
        var still = Sprite(SpriteSheets.Make(length: 0f));
        still.Play("walk", true);
        still.SetAngle(90f);
        still.Update(0.5f);
        Assert.Equal((8, 0f), (still.AnimIndex, still.m_animTime));
    }

    /// <summary>
    /// Each of the eight sectors is 45 degrees wide and centred on its direction, so 22.5 already
    /// belongs to 1 and 350 wraps to 0. A negative angle is kept as 360 minus itself: -90 becomes
    /// 450, whose remainder 90 gives direction 2.
    /// </summary>
    [Theory]
    [InlineData(-90f, 450f, 2)]
    [InlineData(270f, 270f, 6)]
    [InlineData(22.5f, 22.5f, 1)]
    [InlineData(350f, 350f, 0)]
    [InlineData(-10f, 370f, 0)]
    [InlineData(720f, 0f, 0)]
    public void An_angle_gives_its_equal_sector_after_the_remainder(float angle, float kept, int direction)
    {
        var sprite = Sprite(SpriteSheets.Make());
        sprite.Play("walk", true);
        Assert.Equal(direction, sprite.SetAngle(angle));
        Assert.Equal((kept, direction), (sprite.Angle, sprite.Direction));
        Assert.Same(sprite.animItem!.datas[0].clips[direction], sprite.animClip);
    }

    /// <summary>
    /// Down is 0, left 90, up 180 and right 270; the z of the vector has no influence.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 270f)]
    [InlineData(-1f, 0f, 90f)]
    [InlineData(0f, -1f, 0f)]
    [InlineData(0f, 1f, 180f)]
    [InlineData(1f, -1f, 315f)]
    public void A_direction_vector_faces_its_clockwise_angle_from_straight_down(float x, float y, float angle)
    {
        var sprite = Sprite(SpriteSheets.Make());
        sprite.Play("walk", true);
        sprite.SetAngle(new Vector3(x, y, 5f));
        Assert.Equal(angle, sprite.Angle, 3);
    }

    [Fact]
    public void A_neighbouring_direction_is_refused_within_half_a_degree_of_a_plain_sector_border()
    {
        var sprite = Sprite(SpriteSheets.Make());
        sprite.Play("walk", true);
        // The change to direction 1 at 22.5 is accepted: the refusal zone lies around multiples of
        // 45, not around the point where the direction changes.
        foreach (float angle in new[] { 20f, 21f, 22f, 22.5f })
            sprite.SetAngle(angle);
        Assert.Equal(1, sprite.Direction);

        sprite.SetAngle(10f);
        Assert.Equal(0, sprite.Direction);
        // SetAngle returns the sector it computed even when the change is refused, so the return
        // value 1 and Direction 0 differ here. 44.8 and 45.4 lie within half a degree of 45; 45.6
        // does not.
        Assert.Equal(1, sprite.SetAngle(44.8f));
        Assert.Equal(0, sprite.Direction);
        sprite.SetAngle(45.4f);
        Assert.Equal(0, sprite.Direction);
        sprite.SetAngle(45.6f);
        Assert.Equal(1, sprite.Direction);
        sprite.SetAngle(200f);
        Assert.Equal(4, sprite.Direction);
    }

    [Fact]
    public void Custom_sectors_decide_and_an_angle_outside_them_keeps_the_clip()
    {
        var data = SpriteSheets.Make(clipCount: 2);
        data.customAngle = true;
        data.datas[0].clips[0].min = 10f;
        data.datas[0].clips[0].max = 50f;
        data.datas[0].clips[1].min = 100f;
        data.datas[0].clips[1].max = 140f;
        var sprite = Sprite(data);
        sprite.Play("walk", true);
        Assert.Equal(1, sprite.SetAngle(120f));
        // 80 lies in neither 10 to 50 nor 100 to 140, so the call returns -1. The angle is stored
        // all the same, while direction and clip stay as they were.
        Assert.Equal(-1, sprite.SetAngle(80f));
        Assert.Equal((1, 80f), (sprite.Direction, sprite.Angle));
        Assert.Same(data.datas[0].clips[1], sprite.animClip);
    }

    [Fact]
    public void The_draw_position_follows_the_parent_until_it_is_destroyed_and_takes_the_depth_correction()
    {
        using var engine = new RenderFixture();
        var parent = new Engine.Scene.Node("parent");
        parent.Transform.Position = new Vector3(10, 20, 30);
        var sprite = Sprite(SpriteSheets.Make());
        sprite.SetPosition(90, 30, 0);
        sprite.SetParent(parent.Transform);
        sprite.SetFixZ(true, 0f);
        sprite.Update(0f);
        // The offset is added to the parent's position, and the depth then gains y * 0.1 - x *
        // 0.01: 30 + 5 - 1 = 34.
        Assert.Equal(new Vector3(100, 50, 34), sprite.Position);

        Engine.Scene.EngineObject.DestroyImmediate(parent);
        sprite.Move(1, 0, 0);
        sprite.Update(0f);
        Assert.False(sprite.hasParent);
        // Without the parent the sprite falls back to its own offset, moved to x = 91, and the
        // depth correction uses the new coordinates.
        Assert.Equal(new Vector3(91, 30, 3 - 0.91f), sprite.Position);
    }

    [Fact]
    public void Scale_speed_visibility_and_length_follow_their_rules()
    {
        var sprite = Sprite(SpriteSheets.Make());
        sprite.SetScale(2f);
        Assert.Equal(Vector3.One, sprite.Scale);
        sprite.SetScale(2f, 2f, 1f);
        Assert.Equal((new Vector3(2, 2, 1), new Vector3(12.5f, 12.5f, 1)), (sprite.Scale, sprite.SourceScale));

        // Equal bounds make the random factor certain. Two calls multiply up, 2 * 2 = 4.
        sprite.RandomSpeed(2f, 2f);
        sprite.RandomSpeed(2f, 2f);
        Assert.Equal((4f, 2f), (sprite.m_PlaySpeed, sprite.GetAnimLength("walk")));
        // Gives 6, not 12, so the factor is not applied to the current speed of 4. A speed of 0 is
        // ignored, and an unknown animation has length 0.
        sprite.SetSpeed(3f);
        Assert.Equal(6f, sprite.m_PlaySpeed);
        sprite.SetSpeed(0f);
        Assert.Equal((6f, 0f), (sprite.m_PlaySpeed, sprite.GetAnimLength("none")));

        var seen = new List<bool>();
        sprite.onChangeVisible = seen.Add;
        sprite.SetVisible(true);
        sprite.SetVisible(false);
        sprite.SetVisible(false);
        // The callback fires on a change alone: showing a visible sprite and hiding a hidden one
        // are both silent.
        Assert.Equal([false], seen);
        // Cleared first, so the flag seen below can come from SetAlpha alone.
        sprite.isColorDirty = false;
        sprite.SetAlpha(0.5f);
        Assert.Equal((true, 0.5f), (sprite.isColorDirty, sprite.m_Color.A));
    }
}

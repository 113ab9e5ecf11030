/*
 * Checks the sprite animation data by itself, with no engine running: choosing a clip from an
 * angle, building equal sectors, and looking up animations, clips, frames and config keys. Angle
 * lookup goes through the clips in order and takes the first sector that holds the angle, so clip
 * order settles the shared borders.
 */
using System.Numerics;

namespace Veltrane.GameFramework.Tests.Render;

public sealed class SpriteAnimDataTests
{
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(22.5f, 0)]
    [InlineData(22.6f, 1)]
    [InlineData(67.5f, 1)]
    [InlineData(180f, 4)]
    [InlineData(350f, 0)]
    [InlineData(337.5f, 0)]
    [InlineData(337.4f, 7)]
    [InlineData(-10f, 0)]
    [InlineData(-200f, 0)]
    [InlineData(370f, 0)]
    public void Eight_equal_sectors_give_the_first_clip_whose_sector_holds_the_angle(float angle, int direction)
    {
        // Sectors include both ends: 22.5 belongs to directions 0 and 1, and the earlier wins.
        // Direction 0 runs from 337.5 round to 22.5, so it takes anything at or above the one or
        // at or below the other. That is why -200 and 370 land there without being normalised.
        var anim = SpriteSheets.Make().GetItem("walk")!;
        Assert.Equal(direction, anim.GetDirectIndex(angle));
        Assert.Same(anim.clips[direction], anim.GetClipByAngle(angle));
    }

    [Fact]
    public void A_negative_angle_matches_no_sector_that_does_not_wrap()
    {
        var anim = new SpriteAnimData().AddItem("turn", 1f);
        anim.clips.Add(new SpriteAnimData.AnimClip { min = 0f, max = 90f });
        // A min above max marks a sector that wraps through 0. It accepts -50 because -50 <= 10;
        // the plain sector 0 to 90 does not.
        anim.clips.Add(new SpriteAnimData.AnimClip { min = 300f, max = 10f });
        Assert.Equal(1, anim.GetDirectIndex(-50f));
        anim.clips.RemoveAt(1);
        Assert.Equal(-1, anim.GetDirectIndex(-50f));
        Assert.Null(anim.GetClipByAngle(-50f));
    }

    [Theory]
    [InlineData(0, 90f, 0f, 315f, 45f)]
    [InlineData(2, 90f, 180f, 135f, 225f)]
    [InlineData(0, 45f, 0f, 337.5f, 22.5f)]
    [InlineData(9, 45f, 45f, 22.5f, 67.5f)]
    public void Equal_sectors_centre_each_direction_on_its_angle(int index, float step, float angle, float min, float max)
    {
        var clip = new SpriteAnimData.AnimClip();
        // The centre is index x step wrapped into a full turn, with half a step either side: 9 x
        // 45 = 405 gives 45, from 22.5 to 67.5. For index 0 the lower bound wraps to 360 minus
        // half a step.
        clip.SetAngle(index, step);
        Assert.Equal((angle, min, max), (clip.angle, clip.min, clip.max));
    }

    [Fact]
    public void Authoring_operations_keep_the_clip_fields_in_step()
    {
        var clip = new SpriteAnimData.AnimClip { startIndex = 4, min = 1f, max = 2f };
        clip.SetEnd(7);
        // The remainder keeps its sign, so -370 becomes -10, and this overload leaves min and max
        // alone. The length is 7 - 4 = 3, the distance between the end indices.
        clip.SetAngle(-370f);
        Assert.Equal((7, 3, -10f, 1f, 2f), (clip.endIndex, clip.length, clip.angle, clip.min, clip.max));
        var data = new SpriteAnimData();
        data.atlases.Add(new SpriteAnimData.SpriteAtlas(512));
        // An empty atlas slot reports size 0 instead of throwing.
        data.atlases.Add(null!);
        Assert.Equal((512, 0), (data.GetAtlasSize(0), data.GetAtlasSize(1)));
    }

    [Fact]
    public void Animations_are_found_by_name_the_first_for_none_and_null_when_absent()
    {
        var data = SpriteSheets.Make();
        var run = SpriteSheets.AddAnimation(data, "run", 0.5f, 8, 2);
        Assert.Same(data.datas[0], data.GetItem(""));
        Assert.Same(data.datas[0], data.GetItem(null));
        Assert.Same(run, data.GetItem("run"));
        Assert.Null(data.GetItem("Run"));
        Assert.Null(new SpriteAnimData().GetItem(""));
        // With two frames per clip, clip 3 covers frames 6 and 7, so index 7 finds it.
        Assert.Same(run.clips[3], run.GetClipByIndex(run.clips[3].startIndex + 1));
        Assert.Null(run.GetClipByIndex(1000));
    }

    [Fact]
    public void A_frame_is_found_by_the_first_two_components_of_its_rectangle_within_a_thousandth()
    {
        var skin = SpriteSheets.Make().skin;
        // Both components are off by 0.0009, inside the tolerance, and the last two are ignored.
        // Below, 0.0312 is 0.0012 away from frame 3 and matches nothing.
        Assert.Same(skin.sprites[3], skin.GetSpriteInfo(new Vector4(0.0309f, 0.5009f, 9f, 9f)));
        Assert.Null(skin.GetSpriteInfo(new Vector4(0.0312f, 0.5f, 0.01f, 0.01f)));
        Assert.Same(skin.sprites[5], skin.GetSpriteInfo(5));
    }

    [Fact]
    public void The_config_knows_its_keys_exactly_and_the_preview_lists_them_after_none()
    {
        var config = new SpriteAnimConfig { spriteMap = ["soldier", "horse"] };
        Assert.True(config.ExistSprite("horse"));
        Assert.False(config.ExistSprite("Horse"));
        Assert.Equal(1f, config.angleCurve.Evaluate(180f));
        var preview = new SpritePreview { index = 4 };
        preview.Init(config);
        // The entry for none takes position 0, so a config key sits one place later than in
        // spriteMap. Init also resets the selected index to that entry.
        Assert.Equal(["无", "soldier", "horse"], preview.spriteList);
        Assert.Equal(0, preview.index);
    }
}

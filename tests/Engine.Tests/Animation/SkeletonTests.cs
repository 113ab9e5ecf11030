/*
 * Checks skeleton data from its JSON to the drawn graphic: bone placement, slot timelines, track
 * queues and the refusal of faulty input. The tests share one figure, parsed anew for each test
 * into m_data; a Skeleton holds the pose that clips are applied to, and a SkeletonState decides
 * which clip is current on a track. SkeletonGraphic joins the two and is advanced by the host's
 * frames.
 */
using System.Numerics;
using System.Text;
using Engine.Animation;
using Engine.Assets;
using Engine.Scene;
using Engine.Mathematics;

namespace Engine.Tests.Animation;

public sealed class SkeletonTests : IDisposable
{
    // A root, an arm bone 10 units up turned by its clips, a hand 5 units along the arm; the hand slot blinks.
    private const string Figure = """
        {
          "version": 1,
          "bones": [
            { "name": "root" },
            { "name": "arm", "parent": "root", "y": 10 },
            { "name": "hand", "parent": "arm", "x": 5 }
          ],
          "slots": [ { "name": "hand", "bone": "hand", "attachment": "open" } ],
          "attachments": [
            { "slot": "hand", "name": "open", "region": [0, 0, 2, 2] },
            { "slot": "hand", "name": "fist", "region": [2, 0, 2, 2] }
          ],
          "animations": [
            { "name": "raise", "bones": [ { "bone": "arm", "rotate": [[0, 0], [1, 90]] } ] },
            { "name": "grab", "slots": [ { "slot": "hand", "attachment": [{ "time": 0.5, "name": "fist" }],
                                           "color": [[0, 1, 1, 1, 1], [1, 1, 0, 0, 1]] } ] }
          ]
        }
        """;

    private readonly EngineFixture m_engine = new();
    /// <summary>
    /// The atlas is 4 by 2 pixels at four bytes each, just large enough for the two 2 by 2 regions
    /// side by side.
    /// </summary>
    private readonly SkeletonData m_data = SkeletonData.Create("figure", new TextureAsset("atlas", 4, 2, new byte[4 * 2 * 4]), Encoding.UTF8.GetBytes(Figure));

    public void Dispose() => m_engine.Dispose();

    [Fact]
    public void Bones_place_their_children_and_clips_add_to_the_setup_pose()
    {
        var skeleton = new Skeleton(m_data);
        // The hand is 5 along the unturned arm, which sits at height 10. A new skeleton is already
        // placed, so no update is needed first.
        Assert.Equal(new Vector2(5, 10), Round(skeleton.FindBone("hand")!.LocalToWorld(Vector2.Zero)));
        m_data.FindClip("raise")!.Apply(skeleton, 1f);
        // Apply changes the bones' local values; the world positions follow with this call.
        skeleton.UpdateWorldTransform();
        // A quarter turn takes the hand's offset (5, 0) to (0, 5), and the arm's height of 10
        // makes it (0, 15).
        Assert.Equal(new Vector2(0, 15), Round(skeleton.FindBone("hand")!.LocalToWorld(Vector2.Zero)));
        Assert.Equal(1f, m_data.FindClip("raise")!.Duration);
    }

    [Fact]
    public void A_queued_clip_starts_when_the_first_ends_plus_its_delay_and_loops()
    {
        var state = new SkeletonState(m_data);
        state.SetAnimation(0, "raise", false);
        state.AddAnimation(0, "grab", true, 0f);
        state.Update(0.75f);
        Assert.Equal("raise", state.GetCurrent(0)!.Clip.Name);
        // The total is 1.25 s. "raise" lasts 1 s, so "grab" takes over and gets the remaining 0.25
        // s.
        state.Update(0.5f);
        Assert.Equal("grab", state.GetCurrent(0)!.Clip.Name);
        Assert.Equal(0.25f, state.GetCurrent(0)!.TrackTime, 4);
        // The track time is now 1.25 s, and the one-second loop brings the clip time back to 0.25.
        state.Update(1f);
        Assert.Equal(0.25f, state.GetCurrent(0)!.ClipTime, 4);

        state.TimeScale = 2f;
        state.SetAnimation(0, "raise", false);
        // A delay above zero counts from the start of the clip before, not from its end. 0.1 s at
        // time scale 2 reaches 0.2 s, when "raise" is far from over, and "grab" is already
        // current.
        state.AddAnimation(0, "grab", false, 0.2f);
        state.Update(0.1f);
        Assert.Equal("grab", state.GetCurrent(0)!.Clip.Name);
        state.ClearTracks();
        Assert.Null(state.GetCurrent(0));
    }

    [Fact]
    public void Slot_timelines_switch_attachments_and_colours_and_the_setup_pose_brings_them_back()
    {
        var skeleton = new Skeleton(m_data);
        Slot hand = skeleton.FindSlot("hand")!;
        // At 0.75 s the attachment key at 0.5 s has been passed, while green and blue have gone
        // three quarters of the way from 1 to 0.
        m_data.FindClip("grab")!.Apply(skeleton, 0.75f);
        Assert.Equal("fist", hand.Attachment!.Name);
        Assert.Equal(new Color(1, 0.25f, 0.25f, 1), hand.Color);
        skeleton.SetSlotsToSetupPose();
        Assert.Equal("open", hand.Attachment!.Name);
        Assert.Equal(Color.White, hand.Color);
    }

    [Fact]
    public void The_graphic_advances_by_its_time_scale_and_not_while_frozen()
    {
        var node = new Node("canvas");
        node.AddBehaviour<Engine.Widgets.Canvas>();
        var child = new Node("figure");
        child.Transform.SetParent(node.Transform, false);
        var graphic = child.AddBehaviour<SkeletonGraphic>();
        graphic.SkeletonData = m_data;
        // The animation state can be used as soon as the data is assigned, before a frame has run.
        graphic.AnimationState!.SetAnimation(0, "raise", false);
        graphic.TimeScale = 0.5f;
        // One second at time scale 0.5 is 0.5 s on the track, so the arm is halfway to 90 degrees.
        m_engine.Host.StepFrames(10, 0.1f);
        Assert.Equal(0.5f, graphic.AnimationState.GetCurrent(0)!.TrackTime, 3);
        Assert.Equal(45f, graphic.Skeleton!.FindBone("arm")!.Rotation, 2);
        graphic.Freeze = true;
        m_engine.Host.StepFrames(10, 0.1f);
        Assert.Equal(0.5f, graphic.AnimationState.GetCurrent(0)!.TrackTime, 3);
    }

    /// <summary>
    /// Each row breaks one rule, such as a parent listed after its child or keys whose times run
    /// backwards.
    /// </summary>
    [Theory]
    [InlineData("""{"version": 0, "bones": [{"name": "root"}]}""", "format version 0")]
    [InlineData("""{"version": 1, "bones": [{"name": "a", "parent": "b"}, {"name": "b"}]}""", "not listed before it")]
    [InlineData("""{"version": 1, "bones": [{"name": "root"}], "slots": [{"name": "s", "bone": "nope"}]}""", "unknown bone \"nope\"")]
    [InlineData("""{"version": 1, "bones": [{"name": "root"}], "slots": [{"name": "s", "bone": "root", "attachment": "x"}]}""", "unknown attachment \"x\"")]
    [InlineData("""{"version": 1, "bones": [{"name": "root"}], "animations": [{"name": "a", "bones": [{"bone": "root", "rotate": [[1, 0], [0, 1]]}]}]}""", "in order")]
    public void A_bad_skeleton_file_is_refused_with_the_reason(string json, string reason)
    {
        var e = Assert.Throws<BundleFormatException>(() => SkeletonData.Parse("bad", Encoding.UTF8.GetBytes(json)));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// Turning by 90 degrees leaves small float errors, which would fail the exact comparison of
    /// vectors.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));
}

/*
 * Turns the parsed JSON of one animation into curves and writes their values into a skeleton's
 * pose. Parse resolves bone and slot names to indices and refuses bad data by throwing, so Apply
 * can index straight into the skeleton's lists. Apply sets only local bone values, slot colours
 * and attachments; world matrices stay stale until Skeleton.UpdateWorldTransform runs. The
 * skeleton passed in must come from the same SkeletonData the clip was parsed against, or the
 * indices point at other bones and slots.
 */
using Engine.Mathematics;

namespace Engine.Animation;

/// <summary>
/// A named animation of a skeleton: bone timelines (turn and place added to the setup pose, scale multiplying it)
/// and slot timelines (colour, and the attachment shown from each key's time on). Its duration is its last key.
/// </summary>
public sealed class SkeletonClip
{
    private readonly BoneTimeline[] m_bones;
    private readonly SlotTimeline[] m_slots;

    private SkeletonClip(string name, BoneTimeline[] bones, SlotTimeline[] slots)
    {
        Name = name;
        m_bones = bones;
        m_slots = slots;
        // Attachment keys count too: with curves ending at 1.2 and a last attachment key at 1.5,
        // the duration is 1.5. A clip without timelines gets 0, since Max would throw on an empty
        // sequence.
        Duration = bones.SelectMany(b => b.Curves()).Concat(slots.SelectMany(s => s.Curves())).Select(c => c.Duration)
            .Concat(slots.SelectMany(s => s.Attachments.Select(a => a.Time))).DefaultIfEmpty(0f).Max();
    }

    public string Name { get; }

    public float Duration { get; }

    /// <summary>Poses the skeleton as the clip has it at <paramref name="time"/>; what no timeline drives stays as it is.</summary>
    public void Apply(Skeleton skeleton, float time)
    {
        foreach (BoneTimeline t in m_bones)
        {
            Bone bone = skeleton.Bones[t.Bone];
            BoneData setup = bone.Data;
            // Values start from the setup pose, not the current one, so repeated calls do not
            // accumulate: setup 30 with a curve value of 15 gives 45 each time.
            if (t.Rotate is { } rotate) bone.Rotation = setup.Rotation + rotate.Evaluate(time);
            if (t.X is { } x) bone.X = setup.X + x.Evaluate(time);
            if (t.Y is { } y) bone.Y = setup.Y + y.Evaluate(time);
            if (t.ScaleX is { } sx) bone.ScaleX = setup.ScaleX * sx.Evaluate(time);
            if (t.ScaleY is { } sy) bone.ScaleY = setup.ScaleY * sy.Evaluate(time);
        }
        foreach (SlotTimeline t in m_slots)
        {
            Slot slot = skeleton.Slots[t.Slot];
            // Unlike the bone channels, colour replaces the setup colour outright.
            if (t.Color is { } c)
                slot.Color = new Color(c[0].Evaluate(time), c[1].Evaluate(time), c[2].Evaluate(time), c[3].Evaluate(time));
            // The last key at or before the time wins, so of two keys at 0.5 the later listed one
            // shows. Before the first key the index is -1 and the attachment is left alone; a key
            // with a null name empties the slot.
            int key = Array.FindLastIndex(t.Attachments, a => a.Time <= time);
            if (key >= 0)
                slot.Attachment = skeleton.Data.GetAttachment(slot.Data.Name, t.Attachments[key].Name);
        }
    }

    /// <summary>
    /// Needs the data's bones, slots and attachments already filled in, which is why
    /// SkeletonData.Parse reads clips last.
    /// </summary>
    internal static SkeletonClip Parse(SkeletonData data, SkeletonData.ClipSource source, string what)
    {
        SkeletonData.Require(!string.IsNullOrEmpty(source.name), $"{what}: an animation needs a name");
        string clip = $"{what}, animation \"{source.name}\"";
        var bones = (source.bones ?? []).Select(b =>
        {
            BoneData bone = data.FindBone(b.bone ?? "") ?? throw new Assets.BundleFormatException($"{clip}: unknown bone \"{b.bone}\".");
            string at = $"{clip}, bone \"{b.bone}\"";
            float[][]? translate = b.translate is null ? null : Keys.Read(b.translate, 2, at + " translate");
            float[][]? scale = b.scale is null ? null : Keys.Read(b.scale, 2, at + " scale");
            return new BoneTimeline(bone.Index,
                b.rotate is null ? null : Keys.Curve(b.rotate, at + " rotate"),
                Channel(translate, 1), Channel(translate, 2), Channel(scale, 1), Channel(scale, 2));
        }).ToArray();
        var slots = (source.slots ?? []).Select(s =>
        {
            SlotData slot = data.FindSlot(s.slot ?? "") ?? throw new Assets.BundleFormatException($"{clip}: unknown slot \"{s.slot}\".");
            string at = $"{clip}, slot \"{s.slot}\"";
            float[][]? color = s.color is null ? null : Keys.Read(s.color, 4, at + " color");
            var attachments = (s.attachment ?? []).Select(a => new AttachmentKey(a.time, a.name)).ToArray();
            for (int i = 0; i < attachments.Length; i++)
            {
                // Apply's search from the end relies on this order; equal times are allowed.
                SkeletonData.Require(attachments[i].Time >= 0f && (i == 0 || attachments[i].Time >= attachments[i - 1].Time), $"{at}: attachment key times must be 0 or more and in order");
                SkeletonData.Require(attachments[i].Name is null || data.GetAttachment(slot.Name, attachments[i].Name) is not null, $"{at}: unknown attachment \"{attachments[i].Name}\"");
            }
            return new SlotTimeline(slot.Index, color is null ? null : [Channel(color, 1)!, Channel(color, 2)!, Channel(color, 3)!, Channel(color, 4)!], attachments);
        }).ToArray();
        return new SkeletonClip(source.name!, bones, slots);
    }

    /// <summary>
    /// Column 0 of each row is the time, so values start at column 1: a translate row [0.5, 10, 20]
    /// gives X the key (0.5, 10) and Y (0.5, 20).
    /// </summary>
    private static AnimationCurve? Channel(float[][]? keys, int column) =>
        keys is null ? null : new AnimationCurve([.. keys.Select(k => new Keyframe(k[0], k[column]))]);

    private sealed record BoneTimeline(int Bone, AnimationCurve? Rotate, AnimationCurve? X, AnimationCurve? Y, AnimationCurve? ScaleX, AnimationCurve? ScaleY)
    {
        /// <summary>
        /// OfType drops the null channels.
        /// </summary>
        public IEnumerable<AnimationCurve> Curves() => new[] { Rotate, X, Y, ScaleX, ScaleY }.OfType<AnimationCurve>();
    }

    private sealed record SlotTimeline(int Slot, AnimationCurve[]? Color, AttachmentKey[] Attachments)
    {
        public IEnumerable<AnimationCurve> Curves() => Color ?? [];
    }

    private readonly record struct AttachmentKey(float Time, string? Name);
}

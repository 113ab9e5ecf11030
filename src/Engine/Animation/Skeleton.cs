using System.Numerics;
using Engine.Mathematics;

namespace Engine.Animation;

/// <summary>A bone's current pose and its world transform (a 2x3 affine matrix in skeleton space), worked out by <see cref="Skeleton.UpdateWorldTransform"/>.</summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
    }

    public BoneData Data { get; }
    public Bone? Parent { get; }
    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; } = 1f;
    public float ScaleY { get; set; } = 1f;

    /// <summary>World matrix: x' = A x + B y + WorldX, y' = C x + D y + WorldY.</summary>
    public float A { get; private set; } = 1f;
    public float B { get; private set; }
    public float C { get; private set; }
    public float D { get; private set; } = 1f;
    public float WorldX { get; private set; }
    public float WorldY { get; private set; }

    public Vector2 LocalToWorld(Vector2 p) => new(A * p.X + B * p.Y + WorldX, C * p.X + D * p.Y + WorldY);

    internal void SetToSetupPose() => (X, Y, Rotation, ScaleX, ScaleY) = (Data.X, Data.Y, Data.Rotation, Data.ScaleX, Data.ScaleY);

    internal void UpdateWorldTransform()
    {
        float r = Rotation * MathF.PI / 180f;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        float la = cos * ScaleX, lb = -sin * ScaleY, lc = sin * ScaleX, ld = cos * ScaleY;
        if (Parent is not { } p)
        {
            (A, B, C, D, WorldX, WorldY) = (la, lb, lc, ld, X, Y);
            return;
        }
        A = p.A * la + p.B * lc;
        B = p.A * lb + p.B * ld;
        C = p.C * la + p.D * lc;
        D = p.C * lb + p.D * ld;
        WorldX = p.A * X + p.B * Y + p.WorldX;
        WorldY = p.C * X + p.D * Y + p.WorldY;
    }
}

/// <summary>A slot's current attachment (null for none) and colour.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
    }

    public SlotData Data { get; }
    public Bone Bone { get; }
    public RegionAttachment? Attachment { get; set; }
    public Color Color { get; set; } = Color.White;
}

/// <summary>
/// One posed instance of a <see cref="SkeletonData"/>: bones, slots in drawing order and an overall colour. Clips
/// change the pose; <see cref="UpdateWorldTransform"/> then places the bones, parents before children.
/// </summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        var bones = new Bone[data.Bones.Count];
        foreach (BoneData b in data.Bones)
            bones[b.Index] = new Bone(b, b.Parent is null ? null : bones[b.Parent.Index]);
        Bones = bones;
        Slots = [.. data.Slots.Select(s => new Slot(s, bones[s.Bone.Index]))];
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public IReadOnlyList<Bone> Bones { get; }
    public IReadOnlyList<Slot> Slots { get; }
    public Color Color { get; set; } = Color.White;

    public Bone? FindBone(string name) => Bones.FirstOrDefault(b => string.Equals(b.Data.Name, name, StringComparison.Ordinal));

    public Slot? FindSlot(string name) => Slots.FirstOrDefault(s => string.Equals(s.Data.Name, name, StringComparison.Ordinal));

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (Bone bone in Bones)
            bone.SetToSetupPose();
    }

    /// <summary>Every slot back to its setup attachment and colour.</summary>
    public void SetSlotsToSetupPose()
    {
        foreach (Slot slot in Slots)
        {
            slot.Attachment = Data.GetAttachment(slot.Data.Name, slot.Data.AttachmentName);
            slot.Color = slot.Data.Color;
        }
    }

    public void UpdateWorldTransform()
    {
        foreach (Bone bone in Bones)
            bone.UpdateWorldTransform();
    }

    /// <summary>
    /// The four corners of a slot's attachment in skeleton space (bottom-left, top-left, top-right, bottom-right),
    /// its uv rectangle in the texture and its colour (the skeleton's times the slot's); false for an empty slot.
    /// </summary>
    public bool GetQuad(Slot slot, float textureWidth, float textureHeight, Span<Vector2> corners, out Rect uv, out Color color)
    {
        uv = default;
        color = default;
        if (slot.Attachment is not { } a)
            return false;
        float r = a.Rotation * MathF.PI / 180f;
        var axisX = new Vector2(MathF.Cos(r), MathF.Sin(r)) * (a.Width * 0.5f);
        var axisY = new Vector2(-MathF.Sin(r), MathF.Cos(r)) * (a.Height * 0.5f);
        var centre = new Vector2(a.X, a.Y);
        corners[0] = slot.Bone.LocalToWorld(centre - axisX - axisY);
        corners[1] = slot.Bone.LocalToWorld(centre - axisX + axisY);
        corners[2] = slot.Bone.LocalToWorld(centre + axisX + axisY);
        corners[3] = slot.Bone.LocalToWorld(centre + axisX - axisY);
        uv = new Rect(a.Region.X / textureWidth, a.Region.Y / textureHeight, a.Region.Width / textureWidth, a.Region.Height / textureHeight);
        color = Color * slot.Color;
        return true;
    }
}

using System.Numerics;
using System.Text.Json.Serialization;
using Engine.Assets;
using Engine.Rendering;
using Engine.Scene;
using Engine.Widgets;
using Engine.Mathematics;

namespace Engine.Animation;

/// <summary>
/// Keyed curves over a node and its descendants, with a length, a loop flag and named events. Clips are assets
/// (".clip" files, built by the content builder) or made at run time; events may be added at run time.
/// </summary>
public sealed class AnimationClip : Asset
{
    /// <summary>The version of the clip format this engine reads.</summary>
    public const int FormatVersion = 1;

    private readonly List<ClipCurve> m_curves = [];
    private readonly List<AnimationEvent> m_events = [];
    private readonly Dictionary<Transform, Vector3> m_rotations = [];

    public AnimationClip(string name, float length, bool loop = false) : base(name)
    {
        if (!(length >= 0f) || float.IsInfinity(length))
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip's length is a finite number of seconds, 0 or more.");
        Length = length;
        Loop = loop;
    }

    public float Length { get; }

    /// <summary>Whether playing wraps round at the end (else the clip stops on its last pose).</summary>
    public bool Loop { get; set; }

    public IReadOnlyList<ClipCurve> Curves => m_curves;

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => m_events;

    public void AddCurve(string path, ClipProperty property, AnimationCurve curve)
    {
        if (property == ClipProperty.BehaviourFloat)
            throw new ArgumentException("A curve of a behaviour's field names the field: use the overload with a BehaviourField.", nameof(property));
        m_curves.Add(new ClipCurve(path ?? "", property, curve ?? throw new ArgumentNullException(nameof(curve))));
    }

    /// <summary>Adds a curve that writes a float field of a behaviour of the node at <paramref name="path"/>.</summary>
    public void AddCurve(string path, BehaviourField field, AnimationCurve curve) =>
        m_curves.Add(new ClipCurve(path ?? "", ClipProperty.BehaviourFloat, curve ?? throw new ArgumentNullException(nameof(curve)),
            field ?? throw new ArgumentNullException(nameof(field))));

    /// <summary>Adds an event (kept in time order; equal times in the order added).</summary>
    public void AddEvent(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        int at = m_events.FindLastIndex(x => x.Time <= e.Time) + 1;
        m_events.Insert(at, e);
    }

    /// <summary>Poses <paramref name="root"/> and its descendants as the clip has them at <paramref name="time"/>; curves whose node or behaviour field is missing are skipped.</summary>
    public void SampleAnimation(Node root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (ClipCurve curve in m_curves)
        {
            Transform? target = curve.Path.Length == 0 ? root.Transform : root.Transform.Find(curve.Path);
            if (target is null)
                continue;
            float value = curve.Curve.Evaluate(time);
            if (curve.Property is >= ClipProperty.RotationX and <= ClipProperty.RotationZ)
                CollectRotation(target, curve.Property - ClipProperty.RotationX, value);
            else if (curve.Field is { } field)
                field.TrySet(target.Node, value);
            else
                Apply(target, curve.Property, value);
        }
        // Angles read back from a rotation may come in another equivalent form: each node's are set once, whole.
        foreach (var (target, angles) in m_rotations)
            target.LocalEulerAngles = angles;
        m_rotations.Clear();
    }

    /// <summary>Reads a clip file; a file of another version or with a bad curve is refused whole.</summary>
    public static AnimationClip Parse(string name, ReadOnlySpan<byte> json)
    {
        var source = AssetJson.Deserialize<Source>(json, $"clip \"{name}\"");
        if (source.version != FormatVersion)
            throw new BundleFormatException($"clip \"{name}\": format version {source.version} is not {FormatVersion}.");
        if (!(source.length >= 0f) || float.IsInfinity(source.length))
            throw new BundleFormatException($"clip \"{name}\": \"length\" must be a finite number of seconds, 0 or more.");
        var clip = new AnimationClip(name, source.length, source.loop);
        foreach (CurveSource curve in source.curves ?? [])
        {
            if (!Enum.TryParse(curve.property, ignoreCase: false, out ClipProperty property) || !Enum.IsDefined(property))
                throw new BundleFormatException($"clip \"{name}\": unknown property \"{curve.property}\".");
            var keys = Keys.Curve(curve.keys, $"clip \"{name}\", {curve.path}/{curve.property}");
            if (property != ClipProperty.BehaviourFloat)
                clip.AddCurve(curve.path ?? "", property, keys);
            else if (string.IsNullOrEmpty(curve.behaviour) || string.IsNullOrEmpty(curve.field))
                throw new BundleFormatException($"clip \"{name}\": a \"BehaviourFloat\" curve names its \"behaviour\" and \"field\".");
            else
                clip.AddCurve(curve.path ?? "", new BehaviourField(curve.behaviour, curve.field), keys);
        }
        foreach (EventSource e in source.events ?? [])
        {
            if (string.IsNullOrEmpty(e.function) || !(e.time >= 0f))
                throw new BundleFormatException($"clip \"{name}\": an event needs a \"function\" and a time of 0 or more.");
            clip.AddEvent(new AnimationEvent(e.time, e.function, e.text ?? ""));
        }
        return clip;
    }

    private static void Apply(Transform target, ClipProperty property, float value)
    {
        switch (property)
        {
            case <= ClipProperty.PositionZ:
                target.LocalPosition = With(target.LocalPosition, property - ClipProperty.PositionX, value);
                break;
            case >= ClipProperty.ScaleX and <= ClipProperty.ScaleZ:
                target.LocalScale = With(target.LocalScale, property - ClipProperty.ScaleX, value);
                break;
            default:
                ApplyColor(target.Node, property - ClipProperty.ColorR, value);
                break;
        }
    }

    private void CollectRotation(Transform target, int axis, float value)
    {
        if (!m_rotations.TryGetValue(target, out Vector3 angles))
            angles = target.LocalEulerAngles;
        m_rotations[target] = With(angles, axis, value);
    }

    private static void ApplyColor(Node node, int channel, float value)
    {
        if (node.GetBehaviour<Graphic>() is { } graphic)
            graphic.Color = With(graphic.Color, channel, value);
        else if (node.GetBehaviour<SpriteRenderer>() is { } sprite)
            sprite.Color = With(sprite.Color, channel, value);
    }

    private static Vector3 With(Vector3 v, int axis, float value)
    {
        v[axis] = value;
        return v;
    }

    private static Color With(Color c, int channel, float value) => channel switch
    {
        0 => c with { R = value },
        1 => c with { G = value },
        2 => c with { B = value },
        _ => c with { A = value },
    };

    internal sealed class Source
    {
        [JsonInclude] public int version;
        [JsonInclude] public float length;
        [JsonInclude] public bool loop;
        [JsonInclude] public CurveSource[]? curves;
        [JsonInclude] public EventSource[]? events;
    }

    internal sealed class CurveSource
    {
        [JsonInclude] public string? path;
        [JsonInclude] public string? property;
        [JsonInclude] public string? behaviour;
        [JsonInclude] public string? field;
        [JsonInclude] public float[][]? keys;
    }

    internal sealed class EventSource
    {
        [JsonInclude] public float time;
        [JsonInclude] public string? function;
        [JsonInclude] public string? text;
    }
}

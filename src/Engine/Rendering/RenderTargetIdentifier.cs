using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Names a target for command buffers and blits: a render target (whole, or only its colour or depth buffer), a
/// temporary target of a command buffer by property id, the camera's own target, or whatever target is active.
/// </summary>
public readonly struct RenderTargetIdentifier : IEquatable<RenderTargetIdentifier>
{
    private RenderTargetIdentifier(TargetKind kind, RenderTarget? target, int nameId, TargetPart part)
    {
        Kind = kind;
        Target = target;
        NameId = nameId;
        Part = part;
    }

    public TargetKind Kind { get; }
    public RenderTarget? Target { get; }
    public int NameId { get; }
    public TargetPart Part { get; }

    /// <summary>The target the camera renders into (its target texture, or the frame target).</summary>
    public static RenderTargetIdentifier CameraTarget => new(TargetKind.CameraTarget, null, 0, TargetPart.Whole);

    /// <summary>The target bound at the moment the command runs.</summary>
    public static RenderTargetIdentifier CurrentActive => new(TargetKind.CurrentActive, null, 0, TargetPart.Whole);

    public static RenderTargetIdentifier Temporary(int nameId) => new(TargetKind.Temporary, null, nameId, TargetPart.Whole);

    internal static RenderTargetIdentifier ColorOf(RenderTarget target) => new(TargetKind.Target, target, 0, TargetPart.Color);

    internal static RenderTargetIdentifier DepthOf(RenderTarget target) => new(TargetKind.Target, target, 0, TargetPart.Depth);

    public static implicit operator RenderTargetIdentifier(RenderTarget target) =>
        new(TargetKind.Target, target ?? throw new ArgumentNullException(nameof(target)), 0, TargetPart.Whole);

    /// <summary>A temporary target of a command buffer, by the id of its name (<see cref="Shader.PropertyToID"/>).</summary>
    public static implicit operator RenderTargetIdentifier(int nameId) => Temporary(nameId);

    public bool Equals(RenderTargetIdentifier other) =>
        Kind == other.Kind && ReferenceEquals(Target, other.Target) && NameId == other.NameId && Part == other.Part;

    public override bool Equals(object? obj) => obj is RenderTargetIdentifier other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(Kind, Target, NameId, Part);
    public static bool operator ==(RenderTargetIdentifier a, RenderTargetIdentifier b) => a.Equals(b);
    public static bool operator !=(RenderTargetIdentifier a, RenderTargetIdentifier b) => !a.Equals(b);

    public override string ToString()
    {
        string name = Kind switch
        {
            TargetKind.Target => Target!.Name,
            TargetKind.Temporary => Shader.PropertyToName(NameId),
            TargetKind.CameraTarget => "CameraTarget",
            _ => "CurrentActive",
        };
        return Part switch
        {
            TargetPart.Color => name + ".color",
            TargetPart.Depth => name + ".depth",
            _ => name,
        };
    }

    public enum TargetKind
    {
        Target,
        Temporary,
        CameraTarget,
        CurrentActive,
    }

    public enum TargetPart
    {
        Whole,
        Color,
        Depth,
    }
}

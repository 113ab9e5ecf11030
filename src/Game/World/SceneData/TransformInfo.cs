using System.Numerics;

namespace Veltrane.GameFramework;

/// <summary>A place to put an object: position, Euler angles (degrees) and scale.</summary>
public sealed class TransformInfo
{
    public Vector3 pos;
    public Vector3 angle;
    public Vector3 scale;

    /// <summary>An empty place, as content records are read.</summary>
    public TransformInfo()
    {
    }

    public TransformInfo(Vector3 pos, Vector3 angle, Vector3 scale)
    {
        this.pos = pos;
        this.angle = angle;
        this.scale = scale;
    }
}

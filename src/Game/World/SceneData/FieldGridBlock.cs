using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>One cell of the field grid in an authoring scene; <see cref="FieldGridConfig.AddGrid"/> writes it into the asset.</summary>
public sealed class FieldGridBlock : Behaviour
{
    public int ID;
    public int fieldID;
    public FieldBelong belong;
    public int row;
    public int column;
    public float width;
    public float height;
    public SpriteRenderer? render;
    public Vector3 initPos;

    /// <summary>Who holds the cell.</summary>
    public enum FieldBelong
    {
        None = 0,
        Own = 1,
        Enemy = 2,
        Neutral = 3,
        Interactive = 4,
        EmptyGround = 5,
    }
}

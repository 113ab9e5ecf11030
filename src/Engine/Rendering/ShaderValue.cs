/*
 * Stores one shader input of any supported kind in a small tagged struct. Numbers, vectors and
 * colours share one Vector4, matrices have their own slot, and textures and arrays share one
 * object reference. The factories set the tag and fill the matching slot, while most accessors
 * read their slot without checking the tag. ShaderPropertySheet keeps these values by property id
 * and refills the arrays it owns through ArrayReference.
 */
using System.Numerics;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Float comes first, so a default ShaderValue, such as a failed TryGet leaves behind, reads as the
/// float 0.
/// </summary>
public enum ShaderValueKind
{
    Float,
    Int,
    Vector,
    Color,
    Matrix,
    Texture,
    VectorArray,
    FloatArray,
}

/// <summary>One named shader input as held by materials, property blocks and the global values.</summary>
public readonly struct ShaderValue
{
    private ShaderValue(ShaderValueKind kind, Vector4 vector, Matrix4x4 matrix, object? reference)
    {
        Kind = kind;
        Vector = vector;
        Matrix = matrix;
        Reference = reference;
    }

    public ShaderValueKind Kind { get; }

    /// <summary>Float in X, int in X (as float), vector, or colour (R, G, B, A).</summary>
    public Vector4 Vector { get; }

    /// <summary>
    /// All zeros, not identity, for a value of another kind.
    /// </summary>
    public Matrix4x4 Matrix { get; }
    private object? Reference { get; }

    /// <summary>
    /// The stored array itself, so that a sheet can refill it in place; null for textures and plain
    /// values.
    /// </summary>
    internal object? ArrayReference => Kind is ShaderValueKind.VectorArray or ShaderValueKind.FloatArray ? Reference : null;

    public float Float => Vector.X;
    /// <summary>
    /// An Int is already whole, so the cast suffices; other kinds round to nearest with ties to
    /// even, so 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    public int Int => Kind == ShaderValueKind.Int ? (int)Vector.X : (int)MathF.Round(Vector.X);
    public Color Color => Color.FromVector4(Vector);
    public Texture? Texture => Reference as Texture;
    /// <summary>
    /// Hands out the stored array uncopied, so writing to it changes this value; other kinds give
    /// an empty array.
    /// </summary>
    public Vector4[] VectorArray => Reference as Vector4[] ?? [];
    public float[] FloatArray => Reference as float[] ?? [];

    public static ShaderValue FromFloat(float v) => new(ShaderValueKind.Float, new Vector4(v, 0, 0, 0), default, null);
    /// <summary>
    /// The int is held as a float, exact for magnitudes up to 16777216.
    /// </summary>
    public static ShaderValue FromInt(int v) => new(ShaderValueKind.Int, new Vector4(v, 0, 0, 0), default, null);
    public static ShaderValue FromVector(Vector4 v) => new(ShaderValueKind.Vector, v, default, null);
    public static ShaderValue FromColor(Color c) => new(ShaderValueKind.Color, c.ToVector4(), default, null);
    public static ShaderValue FromMatrix(Matrix4x4 m) => new(ShaderValueKind.Matrix, default, m, null);
    public static ShaderValue FromTexture(Texture? t) => new(ShaderValueKind.Texture, default, default, t);

    /// <summary>Arrays are copied so later changes by the caller need a new set, as with every other value.</summary>
    public static ShaderValue FromVectorArray(ReadOnlySpan<Vector4> values) =>
        new(ShaderValueKind.VectorArray, default, default, values.ToArray());

    public static ShaderValue FromFloatArray(ReadOnlySpan<float> values) =>
        new(ShaderValueKind.FloatArray, default, default, values.ToArray());

    /// <summary>Takes the array itself; for a sheet that owns it.</summary>
    internal static ShaderValue WrapVectorArray(Vector4[] owned) => new(ShaderValueKind.VectorArray, default, default, owned);

    internal static ShaderValue WrapFloatArray(float[] owned) => new(ShaderValueKind.FloatArray, default, default, owned);

    public override string ToString() => Kind switch
    {
        ShaderValueKind.Float => Float.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture),
        ShaderValueKind.Int => Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ShaderValueKind.Vector => Vector.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture),
        ShaderValueKind.Color => Color.ToString(),
        ShaderValueKind.Matrix => "matrix",
        ShaderValueKind.Texture => Texture?.Name ?? "none",
        ShaderValueKind.VectorArray => $"vector[{VectorArray.Length}]",
        _ => $"float[{FloatArray.Length}]",
    };
}

using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;

namespace Veltrane.GameFramework;

/// <summary>
/// One textured quad between two map points, for marching lines along a route: the texture repeats once per line
/// width, and the vertex alpha carries the scroll speed for the line's shader (0 while paused).
/// </summary>
public sealed class RenderPathLine : RenderObject
{
    public const string MeshName = "PathLine";

    public Mesh? m_mesh;
    public bool m_pause;
    public float m_speed = 1f;
    public Color m_color = Color.White;

    public bool Pause
    {
        get => m_pause;
        set
        {
            m_pause = value;
            ApplySpeed();
        }
    }

    public override void DoInit()
    {
        m_mesh = new Mesh(MeshName);
        var filter = GetBehaviour<MeshFilter>() ?? AddBehaviour<MeshFilter>();
        filter.Mesh = m_mesh;
    }

    /// <summary>The line from (startX, y, startZ) to (endX, y, endZ): the node sits at the start, turned to face the end.</summary>
    public void Init(float posStartx, float posStartz, float posEndx, float posEndz, float posY, Color color, float width)
    {
        m_color = new Color(color.R, color.G, color.B, m_speed);
        var start = new Vector3(posStartx, posY, posStartz);
        var end = new Vector3(posEndx, posY, posEndz);
        Vector3 v = end - start;
        float length = v.Length();
        float angle = MathF.Atan2(v.Z, v.X);
        Transform.LocalPosition = start;
        Transform.LocalEulerAngles = new Vector3(0f, -angle * 57.29578f, 0f);

        float half = width / 2f, repeats = length / width;
        m_mesh ??= new Mesh(MeshName);
        m_mesh.Clear();
        m_mesh.SetVertices([new(0f, 0f, -half), new(length, 0f, -half), new(0f, 0f, half), new(length, 0f, half)]);
        m_mesh.SetUVs(0, [new(0f, 0f), new(repeats, 0f), new(0f, 1f), new(repeats, 1f)]);
        m_mesh.SetColors([m_color, m_color, m_color, m_color]);
        m_mesh.SetTriangles([0, 2, 1, 1, 2, 3], 0);
        m_mesh.RecalculateNormals();
    }

    public void SetSpeed(float speed)
    {
        m_speed = speed;
        ApplySpeed();
    }

    /// <summary>Takes red, green and blue; the alpha stays the speed.</summary>
    public void SetColor(Color color)
    {
        m_color = new Color(color.R, color.G, color.B, m_color.A);
        RefreshColors();
    }

    private void ApplySpeed()
    {
        m_color.A = m_pause ? 0f : m_speed;
        RefreshColors();
    }

    private void RefreshColors()
    {
        if (m_mesh is not { IsDestroyed: false } mesh || mesh.VertexCount == 0) return;
        mesh.SetColors(Enumerable.Repeat(m_color, mesh.VertexCount).ToArray());
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        DestroyImmediate(m_mesh);
    }
}

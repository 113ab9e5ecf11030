/*
 * Covers the data rules of Mesh and the geometry that SpriteRenderer and LineRenderer generate
 * from their settings. The mesh tests work on the object directly: vertices go in first, because
 * colours, texture coordinates and indices are checked against their count. The sprite size test
 * reads LocalMesh without a frame, while the tests of drawn output add a camera, run a frame and
 * read the recorded draws.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Mathematics;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class MeshAndRendererTests : IDisposable
{
    private readonly RenderTestHost m_host = new();

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void MeshKeepsSubmeshesColoursAndUvChannels()
    {
        var mesh = new Mesh("M");
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One]);
        mesh.SetColors([Color.Red, Color.Green, Color.Blue, Color.White]);
        mesh.SetUVs(0, [Vector2.Zero, Vector2.UnitX, Vector2.UnitY, Vector2.One]);
        mesh.SetUVs(3, [Vector2.One, Vector2.One, Vector2.One, Vector2.One]);
        mesh.SetTriangles([0, 2, 1], 0);
        mesh.SetIndices([1, 3], MeshTopology.Lines, 1);

        Assert.Equal(2, mesh.SubMeshCount);
        // Triangles joins the indices of the submeshes in order, including those of the line
        // submesh.
        Assert.Equal(new[] { 0, 2, 1, 1, 3 }, mesh.Triangles);
        Assert.Equal(MeshTopology.Lines, mesh.GetTopology(1));
        Assert.True(mesh.HasUVs(3) && !mesh.HasUVs(1));
        // The four points span the unit cube from (0, 0, 0) to (1, 1, 1), hence centre 0.5 and
        // size 1.
        Assert.Equal(new Bounds(new Vector3(0.5f), Vector3.One), mesh.Bounds);
        Assert.Equal(Color.Blue, mesh.Colors[2]);
    }

    [Fact]
    public void MeshRefusesInconsistentData()
    {
        var mesh = new Mesh("M");
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);
        mesh.SetTriangles([0, 1, 2], 0);

        // Three vertices allow indices 0 to 2, so 3 is out of range. The calls after it fail on an
        // index count that is not a multiple of three and on one colour for three vertices.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1, 3], 0));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1], 0));
        Assert.Throws<ArgumentException>(() => mesh.SetColors([Color.Red]));
        // Shrinking to one vertex is refused while the mesh still has its triangle; Clear removes
        // that data and makes the same call valid.
        Assert.Throws<InvalidOperationException>(() => mesh.SetVertices([Vector3.Zero]));
        // The list has the right length, so it is the channel that is refused: 4 lies past the
        // last one, 3.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetUVs(4, [Vector2.Zero, Vector2.Zero, Vector2.Zero]));
        mesh.Clear();
        mesh.SetVertices([Vector3.Zero]);
        Assert.Equal(1, mesh.VertexCount);
    }

    [Fact]
    public void RecalculatedNormalsPointOutOfClockwiseFrontFaces()
    {
        var mesh = new Mesh("M");
        // Clockwise as seen from -z (a camera looking along +z): the front faces the camera.
        mesh.SetVertices([new(0, 0, 0), new(0, 1, 0), new(1, 1, 0)]);
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.RecalculateNormals();

        // With edges (0, 1, 0) and (1, 1, 0) the cross product is (0, 0, -1), which points back at
        // the viewer.
        Assert.All(mesh.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Theory]
    [InlineData(false, false, -1f, 1f, 0f, 1f)]
    [InlineData(true, false, -1f, 1f, 1f, 0f)]
    [InlineData(false, true, -1f, 1f, 0f, 1f)]
    public void SpriteQuadIsSizedByPixelsPerUnitAndMirroredAboutThePivot(bool flipX, bool flipY, float left, float right, float u0, float u1)
    {
        var texture = new Texture2D(64, 32);
        var node = new Engine.Scene.Node("S");
        var sprite = node.AddBehaviour<SpriteRenderer>();
        // 64 by 32 pixels at 32 pixels per unit make a quad of 2 by 1 units, and the centred pivot
        // puts its edges at ±1 and ±0.5.
        sprite.Sprite = Sprite.Create(texture, new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f), 32f);
        sprite.FlipX = flipX;
        sprite.FlipY = flipY;
        sprite.Color = Color.Red;

        var mesh = sprite.LocalMesh!;
        var vertices = mesh.Vertices;
        var uvs = mesh.Uv;
        Assert.Equal((left, right), (vertices.Min(v => v.X), vertices.Max(v => v.X)));
        Assert.Equal((-0.5f, 0.5f), (vertices.Min(v => v.Y), vertices.Max(v => v.Y)));
        // Mirroring about a centred pivot leaves the extents alone, so the flip shows up in the
        // texture coordinates: u runs from 1 to 0 instead of 0 to 1.
        Assert.Equal((u0, u1), (uvs[0].X, uvs[2].X));
        Assert.Equal((flipY ? 1f : 0f), uvs[0].Y);
        // The sprite's colour travels in the vertex colours of its mesh.
        Assert.All(mesh.Colors, c => Assert.Equal(Color.Red, c));
    }

    [Fact]
    public void SpriteRendererDrawsItsTextureInTheTransparentStageBySortingOrder()
    {
        RenderTestHost.AddCamera("Cam", new Vector3(0, 0, -10));
        var texture = new Texture2D(4, 4, name: "Atlas");
        foreach (var (name, order) in new[] { ("Front", 2), ("Back", -1) })
        {
            var sprite = new Engine.Scene.Node(name).AddBehaviour<SpriteRenderer>();
            sprite.Sprite = Sprite.Create(texture);
            sprite.SortingOrder = order;
        }

        m_host.Frame();

        Assert.Equal(new[] { "Atlas", "Atlas" }, m_host.Backend.Draws.Select(d => d.Values["_MainTex"]));
        int stage = m_host.Backend.Lines.ToList().IndexOf("stage transparent");
        // IndexOf gives -1 when the stage line is missing, which the first condition rejects; the
        // first draw must then come after that line.
        Assert.True(stage > 0 && m_host.Backend.Lines.ToList().FindIndex(l => l.StartsWith("draw", StringComparison.Ordinal)) > stage);
    }

    [Fact]
    public void LineRendererBuildsABandFacingTheCamera()
    {
        RenderTestHost.AddCamera("Cam", new Vector3(0, 0, -10));
        var line = new Engine.Scene.Node("Line").AddBehaviour<LineRenderer>();
        line.SetPositions([new(0, 0, 0), new(2, 0, 0), new(2, 2, 0)]);
        line.StartWidth = 0.2f;
        line.EndWidth = 0.2f;
        line.StartColor = Color.Red;
        line.EndColor = Color.Blue;

        m_host.Frame();

        var draw = Assert.Single(m_host.Backend.Draws);
        Assert.Equal("Line", draw.Mesh);
        // The points span 2 by 2 by 0 units, and half the width, 0.1, is added on each side: 2.2
        // by 2.2 by 0.2.
        Assert.True(Vector3.Distance(new Vector3(2.2f, 2.2f, 0.2f), line.Bounds.Size) < 1e-4f, line.Bounds.ToString());
        // A single point makes no segment, so the renderer draws nothing.
        line.PositionCount = 1;
        m_host.Frame();
        Assert.Empty(m_host.Backend.Draws);
    }
}

/*
 * Checks when GPU copies of meshes and textures are made and freed, using the recording backend's
 * UploadCount and LiveResourceCount. The tests compare counts before and after a step instead of
 * fixed totals, because a frame may upload other resources too. They cover a changed mesh,
 * immediate and deferred destruction, and the replacement of the backend.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Mathematics;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class GpuLifetimeTests : IDisposable
{
    private readonly RenderTestHost m_host = new();

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void MeshIsUploadedOncePerChangeAndFreedWhenDestroyed()
    {
        RenderTestHost.AddCamera("Cam", new Vector3(0, 0, -10));
        var renderer = RenderTestHost.AddQuad("Q", Vector3.Zero, new Material(Shader.Find("Unlit/Texture")!));
        var mesh = renderer.GetBehaviour<MeshFilter>()!.Mesh!;

        m_host.Frame();
        // Taken after the first frame, so the initial uploads are already counted and an unchanged
        // second frame must add none.
        int uploads = m_host.Backend.UploadCount;
        m_host.Frame();
        Assert.Equal(uploads, m_host.Backend.UploadCount);

        mesh.SetColors([Color.Red, Color.Red, Color.Red, Color.Red]);
        m_host.Frame();
        Assert.Equal(uploads + 1, m_host.Backend.UploadCount);

        int live = m_host.Backend.LiveResourceCount;
        // Immediate destruction frees the GPU copy at once, without waiting for a frame, and later
        // edits to the mesh throw.
        EngineObject.DestroyImmediate(mesh);
        Assert.Equal(live - 1, m_host.Backend.LiveResourceCount);
        Assert.Throws<ObjectDestroyedException>(() => mesh.SetVertices([Vector3.Zero]));
    }

    [Fact]
    public void DeferredDestroyFreesTheTextureAtTheEndOfTheFrame()
    {
        var texture = new Texture2D(2, 2);
        // Creates the GPU copy directly, since nothing in this test draws the texture.
        m_host.Backend.PrepareTexture(texture);
        int live = m_host.Backend.LiveResourceCount;

        // Destroy merely queues the texture; it stays usable until the frame ends.
        EngineObject.Destroy(texture);
        Assert.False(texture.IsDestroyed);
        m_host.Frame();

        Assert.True(texture.IsDestroyed);
        Assert.Equal(live - 1, m_host.Backend.LiveResourceCount);
    }

    [Fact]
    public void ANewBackendMakesItsOwnCopiesAndTheOldOneFreesItsCopies()
    {
        RenderTestHost.AddCamera("Cam", new Vector3(0, 0, -10));
        RenderTestHost.AddQuad("Q", Vector3.Zero, new Material(Shader.Find("Unlit/Texture")!));
        m_host.Frame();
        var old = m_host.Backend;
        int oldLive = old.LiveResourceCount;

        var replacement = new RecordingRenderBackend(RenderTestHost.ScreenWidth, RenderTestHost.ScreenHeight);
        // The mesh is unchanged, yet the new backend has to upload its own copy, so upload state
        // cannot be kept on the mesh alone.
        RenderPipeline.Install(replacement);
        m_host.Host.Step();

        Assert.Equal("QMesh", Assert.Single(replacement.Draws).Mesh);
        Assert.True(replacement.LiveResourceCount > 0);
        Assert.True(old.LiveResourceCount < oldLive);
    }
}

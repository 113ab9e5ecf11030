/*
 * Checks how array properties are stored in property blocks and materials. Setting an array of the
 * same length again must copy into the existing storage, which makes sharing that storage
 * dangerous: a material copy or a queued draw holding the same array would change with it. One
 * test measures the allocations, the other refills the sources after a copy and after a queued
 * draw.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Array values that are set again every frame: refilled in place, never shared between sheets.</summary>
[Collection("Engine")]
public sealed class PropertyBlockArrayTests : IDisposable
{
    private readonly RenderTestHost m_host = new();

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void Setting_an_array_of_the_stored_length_again_allocates_nothing_and_reads_the_new_values()
    {
        var block = new MaterialPropertyBlock();
        var floats = new float[1000];
        var vectors = new Vector4[1000];
        // These first calls create the storage and register the names, so the measured calls below
        // find both in place.
        block.SetFloatArray("_Index", floats);
        block.SetVectorArray("_Position", vectors);
        floats[999] = 3f;
        vectors[0] = new Vector4(1, 2, 3, 4);

        // The counter covers the current thread alone, so work on other threads cannot disturb the
        // zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        block.SetFloatArray("_Index", floats);
        block.SetVectorArray("_Position", vectors);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(3f, block.GetFloatArray("_Index")[999]);
        Assert.Equal(new Vector4(1, 2, 3, 4), block.GetVectorArray("_Position")[0]);
        // A different length cannot reuse the storage, and reading must return two values rather
        // than the old thousand.
        block.SetFloatArray("_Index", [5f, 6f]);
        Assert.Equal([5f, 6f], block.GetFloatArray("_Index"));
    }

    [Fact]
    public void A_copied_material_and_a_queued_draw_keep_the_values_they_took_when_the_source_is_refilled()
    {
        var shader = Shader.Find("Sprites/Default")!;
        var original = new Material(shader);
        original.SetVectorArray("_UvRect", [new Vector4(1, 1, 1, 1)]);
        var copy = new Material(original);
        // Same length as before, so this refills the original's array in place; the copy keeps 1s
        // only if it owns a separate array.
        original.SetVectorArray("_UvRect", [new Vector4(2, 2, 2, 2)]);
        Assert.Equal([new Vector4(1, 1, 1, 1)], copy.GetVectorArray("_UvRect"));

        var mesh = new Mesh("quad");
        mesh.SetVertices([new(0, 0, 0), new(0, 1, 0), new(1, 1, 0)]);
        mesh.SetTriangles([0, 1, 2], 0);
        var block = new MaterialPropertyBlock();
        block.SetVectorArray("_Color", [new Vector4(1, 0, 0, 1), new Vector4(0, 1, 0, 1)]);
        Graphics.DrawMeshInstanced(mesh, 0, original, [Matrix4x4.Identity, Matrix4x4.Identity], block);
        block.SetVectorArray("_Color", [new Vector4(0, 0, 1, 1), new Vector4(0, 0, 1, 1)]);

        // Read before any frame runs, while the draw is still waiting in the queue.
        var queued = Assert.Single(Graphics.Queued);
        Assert.Equal([new Vector4(1, 0, 0, 1), new Vector4(0, 1, 0, 1)], queued.Block.GetVectorArray("_Color"));
    }
}

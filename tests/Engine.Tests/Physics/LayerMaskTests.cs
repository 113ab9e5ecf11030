/*
 * Checks the table of layer names: lookup both ways, masks built from names, and the limits on
 * naming. The names are static, so Dispose resets them after each test.
 */
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class LayerMaskTests : IDisposable
{
    public void Dispose() => LayerMask.ResetNames();

    [Fact]
    public void Names_map_to_layers_both_ways_and_build_masks()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        // An unassigned name, an empty one and one in the wrong case are all answered with -1.
        Assert.Equal(-1, LayerMask.NameToLayer("3D"));
        Assert.Equal(-1, LayerMask.NameToLayer(""));
        Assert.Equal(-1, LayerMask.NameToLayer("ui"));

        LayerMask.SetLayerName(9, "3D");
        Assert.Equal(9, LayerMask.NameToLayer("3D"));
        Assert.Equal("3D", LayerMask.LayerToName(9));
        // Bits 9 and 5 give 512 + 32 = 544; the unknown name adds no bit.
        Assert.Equal((1 << 9) | (1 << 5), LayerMask.GetMask("3D", "UI", "Missing"));

        // An empty name frees the layer.
        LayerMask.SetLayerName(9, "");
        Assert.Equal(-1, LayerMask.NameToLayer("3D"));
        Assert.Equal("", LayerMask.LayerToName(9));
        // Reading a name outside the range gives "", whereas setting one at 32 throws.
        Assert.Equal("", LayerMask.LayerToName(32));
        Assert.Equal("", LayerMask.LayerToName(-1));
    }

    [Fact]
    public void Two_layers_cannot_share_a_name_and_indexes_stay_in_range()
    {
        Assert.Throws<ArgumentException>(() => LayerMask.SetLayerName(9, "UI"));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.SetLayerName(32, "Top"));
        // A layer may be given the name it already has; only another layer's name is refused.
        LayerMask.SetLayerName(5, "UI");
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
    }
}

namespace Engine.Physics;

/// <summary>
/// The names of the 32 node layers and masks built from them (bit n for layer n). Layers 0 "Default",
/// 2 "Ignore Raycast" and 5 "UI" are named from the start; the project names the rest at start-up.
/// </summary>
public static class LayerMask
{
    public const int LayerCount = 32;
    public const int DefaultLayer = 0;
    public const int IgnoreRaycastLayer = 2;
    public const int UILayer = 5;

    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>What ray casts test when given no mask: every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    private static readonly string[] s_names = DefaultNames();

    /// <summary>The index of the named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0) return -1;
        return Array.FindIndex(s_names, n => string.Equals(n, name, StringComparison.Ordinal));
    }

    /// <summary>The layer's name; empty for an unnamed layer or an index outside 0 to 31.</summary>
    public static string LayerToName(int layer) => (uint)layer < LayerCount ? s_names[layer] : "";

    /// <summary>The mask of the named layers; names no layer has are logged and add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (string name in names)
        {
            int layer = NameToLayer(name);
            if (layer < 0)
                EngineLog.Warning($"Layer mask: there is no layer named \"{name}\".");
            else
                mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Names a layer; an empty name makes it unnamed again. Two layers cannot share a name.</summary>
    public static void SetLayerName(int layer, string name)
    {
        if ((uint)layer >= LayerCount)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
        ArgumentNullException.ThrowIfNull(name);
        int holder = NameToLayer(name);
        if (holder >= 0 && holder != layer)
            throw new ArgumentException($"Layer {holder} is already named \"{name}\".", nameof(name));
        s_names[layer] = name;
    }

    /// <summary>Back to the names every project starts with.</summary>
    internal static void ResetNames() => DefaultNames().CopyTo(s_names, 0);

    private static string[] DefaultNames()
    {
        var names = new string[LayerCount];
        Array.Fill(names, "");
        names[DefaultLayer] = "Default";
        names[IgnoreRaycastLayer] = "Ignore Raycast";
        names[UILayer] = "UI";
        return names;
    }
}

namespace Engine.Rendering;

/// <summary>
/// The named sorting layers of the transparent stage, in drawing order: a renderer on a later layer draws over
/// every renderer of an earlier one, whatever their sorting orders. "Default" always exists, first unless the
/// project places it elsewhere.
/// </summary>
public static class SortingLayer
{
    public const string DefaultName = "Default";

    private static readonly List<string> s_names = [DefaultName];

    public static IReadOnlyList<string> Names => s_names;

    /// <summary>Sets the layers in drawing order; "Default" is added first when the list leaves it out.</summary>
    public static void SetNames(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        s_names.Clear();
        if (Array.IndexOf(names, DefaultName) < 0) s_names.Add(DefaultName);
        foreach (var name in names)
            if (!string.IsNullOrEmpty(name) && !s_names.Contains(name)) s_names.Add(name);
    }

    public static bool Exists(string name) => s_names.Contains(name);

    /// <summary>The layer's place in drawing order; unknown names sort as "Default".</summary>
    public static int GetLayerValueFromName(string name)
    {
        int at = s_names.IndexOf(name);
        return at >= 0 ? at : s_names.IndexOf(DefaultName);
    }

    internal static void Reset()
    {
        s_names.Clear();
        s_names.Add(DefaultName);
    }
}

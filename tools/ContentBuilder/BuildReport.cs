namespace ContentBuilder;

/// <summary>What a build wrote, for the command line summary and for tests.</summary>
public sealed class BuildReport
{
    public string PackageFolder { get; set; } = "";
    public string ServerFolder { get; set; } = "";
    public List<BuiltBundle> Bundles { get; } = [];

    /// <summary>The bundles of the later content version's split and patch lists, when the content has a patch folder.</summary>
    public List<BuiltBundle> PatchBundles { get; } = [];

    /// <summary>The patch's content version, 0 without a patch folder.</summary>
    public int PatchContentVersion { get; set; }
}

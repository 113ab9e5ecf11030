namespace ContentBuilder;

/// <summary>What a build wrote, for the command line summary and for tests.</summary>
public sealed class BuildReport
{
    public string PackageFolder { get; set; } = "";
    public string ServerFolder { get; set; } = "";
    public List<BuiltBundle> Bundles { get; } = [];
}

namespace ContentBuilder;

/// <summary>Where a bundle goes: into the package, or to the content server as split content or a hot update.</summary>
public static class Delivery
{
    public const string BuiltIn = "builtin";
    public const string Split = "split";
    public const string Patch = "patch";
}

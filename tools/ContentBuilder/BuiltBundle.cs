namespace ContentBuilder;

/// <summary>One written bundle: where it went, its checksum text and size, its assets and all its dependencies.</summary>
public sealed record BuiltBundle(string Name, string Delivery, string Code, long Size, IReadOnlyList<string> Assets, IReadOnlyList<string> Dependencies);

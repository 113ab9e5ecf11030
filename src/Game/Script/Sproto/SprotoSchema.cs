namespace Veltrane.GameFramework;

/// <summary>A loaded schema: its types (by index and by full name) and its protocols (by tag and by name).</summary>
internal sealed class SprotoSchema
{
    private readonly Dictionary<string, SprotoType> m_typesByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SprotoProtocol> m_protocolsByName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, SprotoProtocol> m_protocolsByTag = [];

    public SprotoSchema(SprotoType[] types, SprotoProtocol[] protocols)
    {
        Types = types;
        Protocols = protocols;
        // A name or tag listed twice resolves to its first entry.
        foreach (SprotoType type in types)
            m_typesByName.TryAdd(type.Name, type);
        foreach (SprotoProtocol protocol in protocols)
        {
            m_protocolsByName.TryAdd(protocol.Name, protocol);
            m_protocolsByTag.TryAdd(protocol.Tag, protocol);
        }
    }

    public SprotoType[] Types { get; }

    public SprotoProtocol[] Protocols { get; }

    /// <summary>The light userdata value that stands for this schema in scripts.</summary>
    public nint Handle { get; set; }

    public SprotoType? FindType(string name) => m_typesByName.GetValueOrDefault(name);

    public SprotoProtocol? FindProtocol(string name) => m_protocolsByName.GetValueOrDefault(name);

    public SprotoProtocol? FindProtocol(int tag) => m_protocolsByTag.GetValueOrDefault(tag);
}

/// <summary>One remote call: its request and response types, and whether it answers with an empty confirmation.</summary>
internal sealed record SprotoProtocol(string Name, int Tag, SprotoType? Request, SprotoType? Response, bool Confirm);

namespace Engine.Assets;

/// <summary>An asynchronous asset read: the payload is read, checked and decoded on a worker.</summary>
public sealed class AssetReadRequest : AssetOperation
{
    private readonly Func<Asset?, Asset?> m_apply;

    internal AssetReadRequest(string name, Func<Asset?> work, Func<Asset?, Asset?> apply)
    {
        Name = name;
        m_apply = apply;
        Start(work);
    }

    /// <summary>An already finished read (the asset was loaded before, or there is nothing to read).</summary>
    internal AssetReadRequest(string name, Asset? asset)
    {
        Name = name;
        m_apply = a => a;
        Asset = asset;
        IsDone = true;
    }

    public string Name { get; }

    /// <summary>The asset once done; null when it is missing, of another type or damaged.</summary>
    public Asset? Asset { get; private set; }

    private protected override void Apply(object? decoded) => Asset = m_apply(decoded as Asset);
}

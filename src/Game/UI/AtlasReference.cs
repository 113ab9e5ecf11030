namespace Veltrane.GameFramework;

/// <summary>
/// The atlas an image control shows a sprite of, and the atlas record its reference was taken from. The reference
/// goes back to that record only: after the atlas module initialises again (the content changed), a new record of
/// the same name belongs to the images that took references from it, and an older image must not take one of theirs.
/// </summary>
internal sealed class AtlasReference
{
    private AtlasInfo? m_record;

    public string AtlasName { get; private set; } = string.Empty;

    /// <summary>Gives the held reference back, then holds <paramref name="atlasName"/>'s current record (its reference was just taken).</summary>
    public void Hold(string? atlasName)
    {
        Release();
        AtlasName = atlasName ?? string.Empty;
        m_record = AtlasName.Length > 0 ? AtlasModule.Instance?.LoadedAtlas(AtlasName) : null;
    }

    public void Release()
    {
        if (m_record is not null)
            AtlasModule.Instance?.DiscardAtlas(AtlasName, m_record);
        m_record = null;
        AtlasName = string.Empty;
    }
}

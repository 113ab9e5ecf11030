using System.Numerics;
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// Which atlas holds a sprite, from the padding data read at start-up; atlases are loaded on the first lookup of
/// one of their sprites, counted per image that shows one, and unloaded once nothing has held them for a second.
/// It also hands the padding, polygon and emoji tables to the interface controls. Main thread only.
/// </summary>
public sealed class AtlasModule : ModuleBase<AtlasModule>
{
    public const int SPRITE_COUNT = 5000;
    public const string ATLAS_PREFIX = "atlas_tp";
    public const float CACHE_TIME = 1.0f;

    internal const string UiFolder = "ui";
    private const float SweepInterval = 1f;

    private Dictionary<string, Vector4> m_spritePaddingMap = new(SPRITE_COUNT, StringComparer.Ordinal);
    private Dictionary<string, bool> m_spriteIsPoly = new(SPRITE_COUNT, StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_spriteAtlasMap = new(SPRITE_COUNT, StringComparer.Ordinal);
    private readonly Dictionary<string, AtlasInfo> m_atlas = new(StringComparer.Ordinal);
    private string[] m_keyBuffer = new string[32];
    private float m_lastClear;

    public static string PaddingDataPath => $"{UiFolder}/{AssetDefine.ATLAS_PADDING}.asset";

    public int AtlasCount => m_atlas.Count;

    private static bool BundleMode => ConfigData.Instance.AssetBundleMode;

    private static bool UseTexturePacker => GameConfig.gameData?.UseTexturePacker ?? true;

    public static string PackedTemplatePath(string atlasName) => $"{UiFolder}/{ATLAS_PREFIX}/{atlasName}{TemplateAsset.FileExtension}";

    public static string PlainBundlePath(string atlasName) => $"{UiFolder}/atlas/{atlasName}";

    public override void Init()
    {
        // New tables each time: the image controls keep the previous ones until they are handed these.
        m_spritePaddingMap = new Dictionary<string, Vector4>(SPRITE_COUNT, StringComparer.Ordinal);
        m_spriteIsPoly = new Dictionary<string, bool>(SPRITE_COUNT, StringComparer.Ordinal);
        m_spriteAtlasMap.Clear();
        // A second initialisation (the content changed) gives the loaded atlases' bundles back instead of leaking them.
        foreach (string name in m_atlas.Keys)
            UnloadAtlasBundle(name);
        m_atlas.Clear();
        LoadModule? loads = LoadModule.Instance;
        if (loads is null)
        {
            OnPaddingLoaded(null);
            return;
        }
        loads.LoadAsset<PaddingData>(PaddingDataPath, OnPaddingLoaded, false, LoadPriority.NORMAL);
        loads.LoadAssetImmediate<EmojiConfig>(AssetDefine.EMOJI_PADDING, OnEmojiLoaded, unload: false);
        GiveBack(loads, AssetDefine.EMOJI_PADDING);
    }

    public override void Update(float dt)
    {
        float now = Time.RealtimeSinceStartup;
        if (now - m_lastClear <= SweepInterval)
            return;
        m_lastClear = now;
        int count = CopyKeys();
        for (int i = 0; i < count; i++)
        {
            string name = m_keyBuffer[i];
            m_keyBuffer[i] = null!;
            AtlasInfo record = m_atlas[name];
            if (record.ReferenceCount != 0 || now - record.UnloadTime < CACHE_TIME)
                continue;
            UnloadAtlasBundle(name);
            m_atlas.Remove(name);
        }
    }

    private void UnloadAtlasBundle(string name)
    {
        if (BundleMode)
            LoadModule.Instance?.UnloadBundle(UseTexturePacker ? $"{UiFolder}/{ATLAS_PREFIX}/{name}" : PlainBundlePath(name), false);
    }

    public string GetAtlasName(string spriteName) => m_spriteAtlasMap.GetValueOrDefault(spriteName, string.Empty);

    public bool GetAtlasName(string spriteName, out string atlasName)
    {
        bool found = m_spriteAtlasMap.TryGetValue(spriteName, out string? name);
        atlasName = name ?? string.Empty;
        return found;
    }

    public bool HasSprite(string spriteName) => m_spriteAtlasMap.ContainsKey(spriteName);

    public SpriteInfo? GetSpriteInfo(string spriteName) => GetSpriteInfo(GetAtlasName(spriteName), spriteName);

    /// <summary>
    /// The sprite's entry, loading its atlas synchronously when needed. A reference of the atlas is taken only when
    /// an entry is answered, so an image that got nothing holds nothing.
    /// </summary>
    public SpriteInfo? GetSpriteInfo(string atlasName, string spriteName)
    {
        if (string.IsNullOrEmpty(atlasName))
        {
            Debuger.LogError($"AtlasName is empty, spriteName:{spriteName}");
            return null;
        }
        CheckAndLoadAtlas(atlasName, spriteName, null, false);
        if (!m_atlas.TryGetValue(atlasName, out AtlasInfo? record))
            return null;
        SpriteInfo? entry = record.GetSpriteInfo(spriteName);
        if (entry is not null)
            record.ReferenceCount++;
        return entry;
    }

    /// <summary>The atlas's record when it is loaded, else null; no load is started.</summary>
    public AtlasInfo? LoadedAtlas(string atlasName) => m_atlas.GetValueOrDefault(atlasName);

    /// <summary>
    /// Gives back one reference taken from <paramref name="heldRecord"/>. It is ignored when the atlas has no record
    /// or a different one: a record made after an initialisation never gives up a reference an older record handed out.
    /// </summary>
    public void DiscardAtlas(string atlasName, AtlasInfo heldRecord)
    {
        if (string.IsNullOrEmpty(atlasName) || !m_atlas.TryGetValue(atlasName, out AtlasInfo? record) || !ReferenceEquals(record, heldRecord))
            return;
        record.ReferenceCount--;
        if (record.ReferenceCount == 0)
            record.UnloadTime = Time.RealtimeSinceStartup;
    }

    /// <summary>Loads the atlas when it has no record; the callback always receives null.</summary>
    public void CheckAndLoadAtlas(string atlasName, string spriteName, CallbackDefine.LoadHandler? onLoaded, bool async)
    {
        if (m_atlas.ContainsKey(atlasName))
        {
            DoCallback(onLoaded, null);
            return;
        }
        LoadModule? loads = LoadModule.Instance;
        if (loads is null)
        {
            DoCallback(onLoaded, null);
            return;
        }
        if (UseTexturePacker)
        {
            string path = PackedTemplatePath(atlasName);
            loads.LoadAsset(path, typeof(TemplateAsset), data =>
            {
                // One reference per atlas record: a load that finds the record made by an earlier one gives its own back.
                if (m_atlas.ContainsKey(atlasName) || !AddPackedAtlas(atlasName, data as TemplateAsset))
                    GiveBack(loads, path);
                DoCallback(onLoaded, null);
            }, async, LoadPriority.NORMAL);
        }
        else if (BundleMode)
        {
            string path = PlainBundlePath(atlasName);
            loads.LoadBundle(path, data =>
            {
                if (data is AssetBundle bundle && !m_atlas.ContainsKey(atlasName))
                    AddSprites(atlasName, bundle.LoadAllAssets<SpriteAsset>());
                else
                    loads.UnloadBundle(path, false);
                DoCallback(onLoaded, null);
            }, async, LoadPriority.NORMAL);
        }
        else
        {
            loads.LoadFile($"{UiFolder}/atlas/{atlasName}/{spriteName}.png", onLoaded, async, false, LoadPriority.NORMAL);
        }
    }

    public AtlasInfo GetAtlasInfo(string atlasName)
    {
        if (!m_atlas.TryGetValue(atlasName, out AtlasInfo? record))
        {
            record = new AtlasInfo { UnloadTime = Time.RealtimeSinceStartup };
            m_atlas.Add(atlasName, record);
        }
        return record;
    }

    public void AddSprites(string atlasName, Node? node)
    {
        if (node?.GetBehaviour<AtlasHierarchy>() is { } hierarchy)
            GetAtlasInfo(atlasName).SetAtlas(hierarchy.atlas);
    }

    public void AddSprites(string atlasName, SpriteAsset[]? sprites)
    {
        if (sprites is not null)
            GetAtlasInfo(atlasName).AddSprites(sprites);
    }

    public void AddSprite(string atlasName, SpriteAsset? sprite)
    {
        if (sprite is not null)
            GetAtlasInfo(atlasName).AddSprite(sprite);
    }

    public static void DoCallback(CallbackDefine.LoadHandler? onLoaded, object? data) => onLoaded?.Invoke(data);

    public void Dump()
    {
        var text = new StringBuilder();
        text.Append("Dump Atlas. Count = ").Append(m_atlas.Count).Append('\n');
        foreach ((string name, AtlasInfo record) in m_atlas.OrderBy(p => p.Key, StringComparer.Ordinal))
            text.Append(name).Append(':').Append(record.ReferenceCount).Append('\n');
        EngineLog.Info(text.ToString());
    }

    private void OnPaddingLoaded(PaddingData? data)
    {
        if (data is null)
            Debuger.LogError($"The padding data {PaddingDataPath} did not load; no sprite is listed.");
        else
        {
            foreach (PaddingData.AtlasInfo atlas in data.atlas ?? new())
            {
                foreach (PaddingData.SpriteInfo sprite in atlas.sprites ?? new())
                {
                    m_spriteAtlasMap[sprite.name] = atlas.name;
                    m_spritePaddingMap[sprite.name] = sprite.padding;
                    m_spriteIsPoly[sprite.name] = atlas.isPoly;
                }
            }
        }
        ImageEx.SetPaddingConfig(m_spritePaddingMap);
        ImageEx.SetIsPolyConfig(m_spriteIsPoly);
        if (LoadModule.Instance is { } loads)
            GiveBack(loads, PaddingDataPath);
        m_bInit = true;
    }

    private static void OnEmojiLoaded(EmojiConfig config)
    {
        TextEx.InitEmjDic(config);
        EmojiImage.InitEmjDic(config);
    }

    /// <summary>Reads a packed atlas template's sprites; false when the template brought none.</summary>
    private bool AddPackedAtlas(string atlasName, TemplateAsset? template)
    {
        if (template is null)
            return false;
        // The atlas data lives in the template's behaviour; an instance exposes it and is dropped at once.
        Node instance = template.Instantiate();
        try
        {
            if (instance.GetBehaviour<AtlasHierarchy>() is not { } hierarchy)
            {
                Debuger.LogError($"Atlas template {PackedTemplatePath(atlasName)} has no atlas hierarchy.");
                return false;
            }
            GetAtlasInfo(atlasName).SetAtlas(hierarchy.atlas);
            return true;
        }
        finally
        {
            EngineObject.DestroyImmediate(instance);
        }
    }

    private static void GiveBack(LoadModule loads, string path)
    {
        if (loads.HasAsset(path))
            loads.UnloadAsset(path, false);
    }

    private int CopyKeys()
    {
        if (m_keyBuffer.Length < m_atlas.Count)
            m_keyBuffer = new string[Math.Max(m_atlas.Count, m_keyBuffer.Length * 2)];
        m_atlas.Keys.CopyTo(m_keyBuffer, 0);
        return m_atlas.Count;
    }
}

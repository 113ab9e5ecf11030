using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets;

namespace ContentBuilder;

/// <summary>
/// Builds a content folder into a package folder (bundles, built-in resources, the "version"
/// list) and a server folder (split and patch version lists with their files). Everything is
/// ordered before it is written, so the same input always gives the same bytes.
/// </summary>
public sealed class ContentBuild
{
    public const string BundleSuffix = ".marnu3d";
    public const string BundleSubpath = "bundles";
    public const string ManifestBundle = "data";
    public const string MappingBundle = "config_ab_mapping";
    public const string MappingAsset = "ab_mapping";
    public const string ShaderBundle = "shader";
    public const string ShaderFolder = "assets/shader";
    public const string ShaderVariantsName = "ShaderVariants";
    public const string BundleMappingType = "Veltrane.GameFramework.BundleMapping";
    public const string AssetVersionType = "Veltrane.GameFramework.AssetVersion";
    public const string VersionResource = "version";
    public const string PackageFolderName = "package";
    public const string ServerFolderName = "server";

    private readonly string m_content;
    private readonly ContentDescription m_description;
    private readonly SortedDictionary<string, PlannedBundle> m_bundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_bundleOfAsset = new(StringComparer.Ordinal);

    private ContentBuild(string contentFolder)
    {
        m_content = System.IO.Path.GetFullPath(contentFolder);
        m_description = ContentDescription.Read(System.IO.Path.Combine(m_content, ContentDescription.FileName));
    }

    /// <summary>Builds <paramref name="contentFolder"/> into "package" and "server" below <paramref name="outputFolder"/>.</summary>
    public static BuildReport Run(string contentFolder, string outputFolder)
    {
        var build = new ContentBuild(contentFolder);
        return build.Write(System.IO.Path.GetFullPath(outputFolder));
    }

    /// <summary>Bundle name rule shared with the client: lower case, "/" replaced by "_".</summary>
    public static string BundleName(string path) => path.ToLowerInvariant().Replace('/', '_');

    private BuildReport Write(string output)
    {
        PlanDescribedBundles();
        PlanShaders();
        PlanScenes();
        PlanAtlases();
        PlanScripts();
        var dependencies = ResolveDependencies();
        PlanMapping();
        PlanManifest(dependencies);

        string package = System.IO.Path.Combine(output, PackageFolderName);
        string server = System.IO.Path.Combine(output, ServerFolderName);
        ResetFolder(package);
        ResetFolder(server);

        var lists = new Dictionary<string, JsonObject>(StringComparer.Ordinal)
        {
            [Delivery.BuiltIn] = new(),
            [Delivery.Split] = new(),
            [Delivery.Patch] = new(),
        };
        var report = new BuildReport();
        foreach (var bundle in m_bundles.Values)
        {
            var writer = new BundleWriter();
            foreach (var asset in bundle.Assets.Values) writer.Add(asset.Path, asset.Kind, asset.Payload);
            byte[] bytes = writer.ToArray(bundle.Name);
            string code = FileDigest.Of(bytes);
            string root = bundle.Delivery switch
            {
                Delivery.BuiltIn => package,
                _ => System.IO.Path.Combine(server, bundle.Delivery),
            };
            WriteFile(System.IO.Path.Combine(root, BundleSubpath, $"{bundle.Name}_{code}{BundleSuffix}"), bytes);
            AddListEntry(lists[bundle.Delivery], bundle, code, bytes.Length);
            report.Bundles.Add(new BuiltBundle(bundle.Name, bundle.Delivery, code, bytes.Length, bundle.Assets.Keys.ToArray(), dependencies[bundle.Name]));
        }

        SoundProjectCompiler.Write(m_content, package, lists[Delivery.BuiltIn], WriteFile);
        WriteResources(package, lists[Delivery.BuiltIn]);
        string suffix = $"{m_description.version}_{m_description.versionCode}_{m_description.contentVersion}";
        WriteFile(System.IO.Path.Combine(server, Delivery.Split, $"{Delivery.Split}_{suffix}"), Serialize(lists[Delivery.Split]));
        WriteFile(System.IO.Path.Combine(server, Delivery.Patch, $"{Delivery.Patch}_{suffix}"), Serialize(lists[Delivery.Patch]));
        report.PackageFolder = package;
        report.ServerFolder = server;
        return report;
    }

    private void PlanDescribedBundles()
    {
        string assets = System.IO.Path.Combine(m_content, "assets");
        var files = ListFiles(assets);
        foreach (var description in m_description.bundles)
        {
            if (description.delivery is not (Delivery.BuiltIn or Delivery.Split or Delivery.Patch))
                throw new BuildException($"bundle \"{description.name}\": unknown delivery \"{description.delivery}\".");
            var bundle = AddBundle(description.name, description.delivery, description.priority, description.flags?.Select(f => checked((byte)f)).ToArray());
            var patterns = (description.assets ?? []).Select(Glob.ToRegex).ToArray();
            foreach (var (path, file) in files)
            {
                if (patterns.Any(p => p.IsMatch(path))) Assign(bundle, AssetCompiler.Compile(path, file));
            }
            if (bundle.Assets.Count == 0) throw new BuildException($"bundle \"{description.name}\" matches no asset.");
        }
        foreach (var (path, _) in files)
        {
            if (!m_bundleOfAsset.ContainsKey(path)) Console.Error.WriteLine($"warning: assets/{path} belongs to no bundle and is left out.");
        }
    }

    private void PlanShaders()
    {
        string folder = System.IO.Path.Combine(m_content, "shaders");
        var files = ListFiles(folder);
        if (files.Count == 0) return;
        var bundle = AddBundle(ShaderBundle, Delivery.BuiltIn);
        foreach (var (path, file) in files)
        {
            bool isVariants = System.IO.Path.GetExtension(file).Equals(".shadervariants", StringComparison.OrdinalIgnoreCase);
            string assetPath = isVariants ? $"{ShaderFolder}/{ShaderVariantsName}.shadervariants" : $"{ShaderFolder}/{path}";
            Assign(bundle, AssetCompiler.Compile(assetPath, file));
        }
    }

    private void PlanScenes()
    {
        foreach (var (path, file) in ListFiles(System.IO.Path.Combine(m_content, "scenes")))
        {
            if (!path.EndsWith(".scene", StringComparison.Ordinal) || path.Contains('/')) continue;
            string name = path[..^".scene".Length];
            Assign(AddBundle($"scenes_{name}", Delivery.BuiltIn), AssetCompiler.Compile($"scenes/{path}", file));
        }
    }

    private void PlanAtlases()
    {
        string folder = System.IO.Path.Combine(m_content, "atlas");
        if (!Directory.Exists(folder)) return;
        var listed = new List<(string, IEnumerable<string>)>();
        foreach (var atlasFolder in Directory.GetDirectories(folder).Order(StringComparer.Ordinal))
        {
            string atlas = System.IO.Path.GetFileName(atlasFolder).ToLowerInvariant();
            var bundle = AddBundle(BundleName($"ui/atlas_tp/{atlas}"), Delivery.BuiltIn);
            foreach (var asset in AtlasPacker.Pack(atlas, atlasFolder)) Assign(bundle, asset);
            listed.Add((atlas, bundle.Assets.Values.Where(a => a.Kind == AssetKind.Sprite).Select(a => Asset(a.Path)).ToArray()));
        }
        if (listed.Count > 0) Assign(AddBundle(BundleName("ui/atlas_tp_padding"), Delivery.BuiltIn), AtlasPacker.PaddingData(listed));

        static string Asset(string path) => System.IO.Path.GetFileNameWithoutExtension(path);
    }

    /// <summary>Script bundles hold one asset per script, named by the client's lookup rule.</summary>
    private void PlanScripts()
    {
        foreach (var (bundleName, subfolder) in m_description.scriptBundles.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var files = ListFiles(System.IO.Path.Combine(m_content, subfolder));
            if (files.Count == 0) continue;
            var bundle = AddBundle(bundleName + m_description.scriptSuffix, Delivery.BuiltIn);
            foreach (var (path, file) in files)
            {
                string flat = path.Replace('/', '_');
                int dot = flat.LastIndexOf('.');
                if (dot > 0) flat = flat[..dot];
                bundle.Add(new CompiledAsset($"{flat}.bytes", AssetKind.Text, File.ReadAllBytes(file), []), isScript: true);
            }
        }
    }

    private Dictionary<string, IReadOnlyList<string>> ResolveDependencies()
    {
        var direct = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var bundle in m_bundles.Values)
        {
            var set = direct[bundle.Name] = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var asset in bundle.Assets.Values)
            {
                foreach (var reference in asset.References)
                {
                    if (!m_bundleOfAsset.TryGetValue(reference, out var owner))
                        throw new BuildException($"{asset.Path} refers to \"{reference}\", which no bundle holds.");
                    if (owner != bundle.Name) set.Add(owner);
                }
            }
        }
        var all = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (var name in direct.Keys)
        {
            var closure = new SortedSet<string>(StringComparer.Ordinal);
            var pending = new Stack<string>(direct[name]);
            while (pending.Count > 0)
            {
                var next = pending.Pop();
                if (next == name || !closure.Add(next)) continue;
                foreach (var further in direct[next]) pending.Push(further);
            }
            all[name] = closure.ToArray();
        }
        all[MappingBundle] = [];
        all[ManifestBundle] = [];
        return all;
    }

    private void PlanMapping()
    {
        var datas = new JsonArray();
        foreach (var bundle in m_bundles.Values.Where(b => !b.HoldsScripts))
            datas.Add(new JsonObject { ["name"] = bundle.Name, ["files"] = new JsonArray(bundle.Assets.Keys.Select(k => (JsonNode)k).ToArray()) });
        var root = new JsonObject { ["type"] = BundleMappingType, ["data"] = new JsonObject { ["datas"] = datas } };
        Assign(AddBundle(MappingBundle, Delivery.BuiltIn), new CompiledAsset(MappingAsset, AssetKind.DataAsset, Serialize(root), []));
    }

    private void PlanManifest(Dictionary<string, IReadOnlyList<string>> dependencies)
    {
        var table = dependencies.ToDictionary(
            p => p.Key + BundleSuffix,
            p => (IReadOnlyList<string>)p.Value.Select(d => d + BundleSuffix).ToArray(),
            StringComparer.Ordinal);
        Assign(AddBundle(ManifestBundle, Delivery.BuiltIn), new CompiledAsset(BundleManifest.AssetName, AssetKind.Manifest, BundleManifest.Encode(table), []));
    }

    /// <summary>Built-in resources: "resources/" by path without extension, plus the "version" list of packaged bundles.</summary>
    private void WriteResources(string package, JsonObject builtInList)
    {
        var writer = new BundleWriter();
        foreach (var (path, file) in ListFiles(System.IO.Path.Combine(m_content, "resources")))
        {
            var asset = AssetCompiler.Compile(path, file);
            string key = path.Contains('.') ? path[..path.LastIndexOf('.')] : path;
            writer.Add(key, asset.Kind, asset.Payload);
        }
        var datas = new JsonArray();
        foreach (var (subpath, items) in builtInList)
        {
            var list = new JsonArray();
            foreach (var (name, entry) in (JsonObject)items!)
                list.Add(new JsonObject { ["name"] = name, ["ext"] = entry!["ext"]!.DeepClone(), ["code"] = entry["code"]!.DeepClone() });
            datas.Add(new JsonObject { ["name"] = subpath, ["items"] = list });
        }
        var version = new JsonObject { ["type"] = AssetVersionType, ["data"] = new JsonObject { ["datas"] = datas } };
        writer.Add(VersionResource, AssetKind.DataAsset, Serialize(version));
        WriteFile(System.IO.Path.Combine(package, BuiltinResources.FileName), writer.ToArray(BuiltinResources.BundleName));
    }

    private static void AddListEntry(JsonObject list, PlannedBundle bundle, string code, long size)
    {
        if (list[BundleSubpath] is not JsonObject group) list[BundleSubpath] = group = new JsonObject();
        var entry = new JsonObject { ["ext"] = BundleSuffix, ["code"] = code, ["size"] = size };
        if (bundle.Delivery == Delivery.Split)
        {
            entry["priority"] = bundle.Priority;
            entry["flags"] = new JsonArray((bundle.Flags ?? []).Select(f => (JsonNode)f).ToArray());
        }
        group[bundle.Name] = entry;
    }

    private PlannedBundle AddBundle(string name, string delivery, byte priority = 0, byte[]? flags = null)
    {
        string bundleName = BundleName(name);
        if (!AssetPath.IsValid(bundleName) || bundleName.Contains('/')) throw new BuildException($"invalid bundle name \"{name}\".");
        if (m_bundles.ContainsKey(bundleName)) throw new BuildException($"bundle \"{bundleName}\" is defined twice.");
        var bundle = new PlannedBundle(bundleName, delivery, priority, flags);
        m_bundles.Add(bundleName, bundle);
        return bundle;
    }

    private void Assign(PlannedBundle bundle, CompiledAsset asset)
    {
        if (m_bundleOfAsset.TryGetValue(asset.Path, out var other))
            throw new BuildException($"asset \"{asset.Path}\" is in both \"{other}\" and \"{bundle.Name}\".");
        m_bundleOfAsset.Add(asset.Path, bundle.Name);
        bundle.Add(asset, isScript: false);
    }

    /// <summary>Files below a folder as (lower-case relative path, full path), in ordinal order; none for a missing folder.</summary>
    private static List<(string Path, string File)> ListFiles(string folder)
    {
        if (!Directory.Exists(folder)) return [];
        return Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => (System.IO.Path.GetRelativePath(folder, f).Replace('\\', '/').ToLowerInvariant(), f))
            .Where(f => !System.IO.Path.GetFileName(f.Item2).StartsWith('.'))
            .OrderBy(f => f.Item1, StringComparer.Ordinal)
            .ToList();
    }

    private static void ResetFolder(string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
    }

    private static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static byte[] Serialize(JsonNode node) => JsonSerializer.SerializeToUtf8Bytes(node, new JsonSerializerOptions { Encoder = Json.Writer.Encoder });

    private sealed class PlannedBundle(string name, string delivery, byte priority, byte[]? flags)
    {
        public string Name { get; } = name;
        public string Delivery { get; } = delivery;
        public byte Priority { get; } = priority;
        public byte[]? Flags { get; } = flags;
        public bool HoldsScripts { get; private set; }
        public SortedDictionary<string, CompiledAsset> Assets { get; } = new(StringComparer.Ordinal);

        public void Add(CompiledAsset asset, bool isScript)
        {
            HoldsScripts |= isScript;
            if (!Assets.TryAdd(asset.Path, asset)) throw new BuildException($"asset \"{asset.Path}\" appears twice in \"{Name}\".");
        }
    }
}

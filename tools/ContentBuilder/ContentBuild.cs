/*
 * Turns a content folder into the files that a client package and a content server need. Run makes
 * one instance for the base build and, if there is a patch folder, a second one that is compared
 * with the first one's report. Each instance plans first: the Plan methods compile assets in
 * memory into m_bundles and record their owners in m_bundleOfAsset, and ResolveDependencies reads
 * both. Write or WritePatch then compiles each planned bundle, names its file after its checksum
 * and adds it to a version list. An instance can plan just once, since AddBundle refuses a name it
 * already holds.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets;

namespace ContentBuilder;

/// <summary>
/// Builds a content folder into a package folder (bundles, built-in resources, the "version"
/// list) and a server folder (split and patch version lists with their files). A "patch" folder
/// in the content folder makes a later content version: its files replace or add to the content's
/// by path, and every bundle that comes out different, with the patch's script bundles, is listed
/// in that version's patch list. Everything is ordered before it is written, so the same input
/// always gives the same bytes.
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
    public const string PatchFolderName = "patch";

    private readonly string m_content;
    private readonly ContentDescription m_description;
    /// <summary>
    /// Null in a base build; set together with m_patch, so a non-null m_patch means this folder is
    /// known too.
    /// </summary>
    private readonly string? m_patchFolder;
    private readonly PatchDescription? m_patch;
    /// <summary>
    /// Keyed by final bundle name in ordinal order, which fixes the order of compiling, of list
    /// entries and of the mapping.
    /// </summary>
    private readonly SortedDictionary<string, PlannedBundle> m_bundles = new(StringComparer.Ordinal);
    /// <summary>
    /// Asset path to the name of the bundle that owns it. Assign fills it and keeps one owner per
    /// path; script assets are not in it.
    /// </summary>
    private readonly Dictionary<string, string> m_bundleOfAsset = new(StringComparer.Ordinal);

    private ContentBuild(string contentFolder, bool withPatch)
    {
        m_content = System.IO.Path.GetFullPath(contentFolder);
        m_description = ContentDescription.Read(System.IO.Path.Combine(m_content, ContentDescription.FileName));
        if (!withPatch) return;
        m_patchFolder = System.IO.Path.Combine(m_content, PatchFolderName);
        m_patch = PatchDescription.Read(System.IO.Path.Combine(m_patchFolder, PatchDescription.FileName));
        // Equal versions are refused too: with 3 in the content, the patch needs 4 or more. The
        // lists' file names end in this number, so an equal one would overwrite the base build's
        // lists.
        if (m_patch.contentVersion <= m_description.contentVersion)
            throw new BuildException($"the patch's contentVersion {m_patch.contentVersion} is not later than the content's {m_description.contentVersion}.");
    }

    /// <summary>Builds <paramref name="contentFolder"/> into "package" and "server" below <paramref name="outputFolder"/>.</summary>
    public static BuildReport Run(string contentFolder, string outputFolder)
    {
        string output = System.IO.Path.GetFullPath(outputFolder);
        // The base build must run first: Write empties the server folder that WritePatch adds to,
        // and its report holds the checksums that WritePatch compares against.
        var report = new ContentBuild(contentFolder, withPatch: false).Write(output);
        if (Directory.Exists(System.IO.Path.Combine(contentFolder, PatchFolderName)))
            new ContentBuild(contentFolder, withPatch: true).WritePatch(output, report);
        return report;
    }

    /// <summary>Bundle name rule shared with the client: lower case, "/" replaced by "_".</summary>
    public static string BundleName(string path) => path.ToLowerInvariant().Replace('/', '_');

    /// <summary>
    /// The order matters. An asset may refer to one in a described, shader, scene or atlas bundle,
    /// so references are resolved after all of these are planned, and the manifest then encodes the
    /// result.
    /// </summary>
    private Dictionary<string, IReadOnlyList<string>> Plan()
    {
        PlanDescribedBundles();
        PlanShaders();
        PlanScenes();
        PlanAtlases();
        PlanScripts();
        var dependencies = ResolveDependencies();
        PlanMapping();
        PlanManifest(dependencies);
        return dependencies;
    }

    private BuildReport Write(string output)
    {
        // Planning comes before the folders are emptied, so a description or asset error found
        // here leaves the previous output in place.
        var dependencies = Plan();
        string package = System.IO.Path.Combine(output, PackageFolderName);
        string server = System.IO.Path.Combine(output, ServerFolderName);
        ResetFolder(package);
        ResetFolder(server);

        // One list per delivery value. PlanDescribedBundles rejects other values and the remaining
        // planners pass constants, so the lookup by bundle.Delivery below finds its key.
        var lists = new Dictionary<string, JsonObject>(StringComparer.Ordinal)
        {
            [Delivery.BuiltIn] = new(),
            [Delivery.Split] = new(),
            [Delivery.Patch] = new(),
        };
        var report = new BuildReport();
        foreach (var bundle in m_bundles.Values)
        {
            var (bytes, code) = Compile(bundle);
            string root = bundle.Delivery switch
            {
                Delivery.BuiltIn => package,
                _ => System.IO.Path.Combine(server, bundle.Delivery),
            };
            WriteFile(System.IO.Path.Combine(root, BundleSubpath, $"{bundle.Name}_{code}{BundleSuffix}"), bytes);
            AddListEntry(lists[bundle.Delivery], bundle, code, bytes.Length);
            report.Bundles.Add(new BuiltBundle(bundle.Name, bundle.Delivery, code, bytes.Length, bundle.Assets.Keys.ToArray(), dependencies[bundle.Name]));
        }

        // Both calls take the built-in list and so must run before WriteResources, which copies
        // that list into the version resource.
        SoundProjectCompiler.Write(m_content, package, lists[Delivery.BuiltIn], WriteFile);
        TerrainContentCompiler.Write(m_content, package, lists[Delivery.BuiltIn], WriteFile);
        WriteResources(package, lists[Delivery.BuiltIn]);
        // With the default description this gives 9.0_1_1, so the split list is the file
        // server/split/split_9.0_1_1. Both lists are written even when empty, as {}.
        string suffix = $"{m_description.version}_{m_description.versionCode}_{m_description.contentVersion}";
        WriteFile(System.IO.Path.Combine(server, Delivery.Split, $"{Delivery.Split}_{suffix}"), Serialize(lists[Delivery.Split]));
        WriteFile(System.IO.Path.Combine(server, Delivery.Patch, $"{Delivery.Patch}_{suffix}"), Serialize(lists[Delivery.Patch]));
        report.PackageFolder = package;
        report.ServerFolder = server;
        return report;
    }

    /// <summary>
    /// The later content version: its split list (every split bundle as patched) and its patch list (the patch
    /// bundles, every other bundle whose bytes changed or that is new, and the patch's script bundles).
    /// </summary>
    private void WritePatch(string output, BuildReport baseReport)
    {
        // This instance plans the whole content again with the patch's files merged in, not just
        // the changed files, so checksums and dependencies are those of the complete later
        // version.
        var dependencies = Plan();
        var baseCodes = baseReport.Bundles.ToDictionary(b => b.Name, b => b.Code, StringComparer.Ordinal);
        string server = System.IO.Path.Combine(output, ServerFolderName);
        var split = new JsonObject();
        var patch = new JsonObject();
        foreach (var bundle in m_bundles.Values)
        {
            var (bytes, code) = Compile(bundle);
            // Split bundles stay split whether changed or not. For the others, a new bundle has no
            // base checksum, and null differs from any code, so it counts as changed. Base "a1"
            // and now "b2" gives patch; "a1" both times gives built-in.
            string delivery = bundle.Delivery == Delivery.Split ? Delivery.Split
                : bundle.Delivery == Delivery.Patch || bundle.FromPatch || baseCodes.GetValueOrDefault(bundle.Name) != code ? Delivery.Patch
                : Delivery.BuiltIn;
            // An unchanged built-in bundle is already in the package, so it is neither written nor
            // listed.
            if (delivery == Delivery.BuiltIn) continue;
            WriteFile(System.IO.Path.Combine(server, delivery, BundleSubpath, $"{bundle.Name}_{code}{BundleSuffix}"), bytes);
            AddListEntry(delivery == Delivery.Split ? split : patch, bundle, code, bytes.Length);
            baseReport.PatchBundles.Add(new BuiltBundle(bundle.Name, delivery, code, bytes.Length, bundle.Assets.Keys.ToArray(), dependencies[bundle.Name]));
        }
        // Only the content version differs from the base build's suffix, for example 9.0_1_2 after
        // 9.0_1_1, so the lists of both versions lie side by side.
        string suffix = $"{m_description.version}_{m_description.versionCode}_{m_patch!.contentVersion}";
        WriteFile(System.IO.Path.Combine(server, Delivery.Split, $"{Delivery.Split}_{suffix}"), Serialize(split));
        WriteFile(System.IO.Path.Combine(server, Delivery.Patch, $"{Delivery.Patch}_{suffix}"), Serialize(patch));
        baseReport.PatchContentVersion = m_patch.contentVersion;
    }

    /// <summary>
    /// Assets go in by ordinal path order, because Assets is sorted. The checksum is taken over the
    /// finished bytes, so a bundle that comes out the same keeps its file name.
    /// </summary>
    private static (byte[] Bytes, string Code) Compile(PlannedBundle bundle)
    {
        var writer = new BundleWriter();
        foreach (var asset in bundle.Assets.Values) writer.Add(asset.Path, asset.Kind, asset.Payload);
        byte[] bytes = writer.ToArray(bundle.Name);
        return (bytes, FileDigest.Of(bytes));
    }

    /// <summary>The files of a content subfolder; with a patch, the patch's files of the same subfolder replace or add to them by path.</summary>
    private List<(string Path, string File)> ContentFiles(string subfolder)
    {
        var files = ListFiles(System.IO.Path.Combine(m_content, subfolder));
        if (m_patchFolder is null) return files;
        var merged = files.ToDictionary(f => f.Path, f => f.File, StringComparer.Ordinal);
        // A patch file with a known path takes over the entry and a new path adds one; a patch
        // cannot remove a file.
        foreach (var (path, file) in ListFiles(System.IO.Path.Combine(m_patchFolder, subfolder))) merged[path] = file;
        return merged.OrderBy(f => f.Key, StringComparer.Ordinal).Select(f => (f.Key, f.Value)).ToList();
    }

    private void PlanDescribedBundles()
    {
        var files = ContentFiles("assets");
        foreach (var description in m_description.bundles)
        {
            if (description.delivery is not (Delivery.BuiltIn or Delivery.Split or Delivery.Patch))
                throw new BuildException($"bundle \"{description.name}\": unknown delivery \"{description.delivery}\".");
            // The checked cast makes a flag outside 0 to 255 throw an OverflowException;
            // unchecked, 256 would turn into 0.
            var bundle = AddBundle(description.name, description.delivery, description.priority, description.flags?.Select(f => checked((byte)f)).ToArray());
            var patterns = (description.assets ?? []).Select(Glob.ToRegex).ToArray();
            foreach (var (path, file) in files)
            {
                // One matching pattern is enough. A file that an earlier bundle already took makes
                // Assign throw, so patterns of different bundles must not overlap.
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
        var files = ContentFiles("shaders");
        if (files.Count == 0) return;
        var bundle = AddBundle(ShaderBundle, Delivery.BuiltIn);
        foreach (var (path, file) in files)
        {
            bool isVariants = System.IO.Path.GetExtension(file).Equals(".shadervariants", StringComparison.OrdinalIgnoreCase);
            // A variants file gets one fixed asset path whatever its own name, so a second one in
            // the folder makes Assign throw. Other files go through the shader compiler under
            // their relative path.
            Assign(bundle, isVariants
                ? AssetCompiler.Compile($"{ShaderFolder}/{ShaderVariantsName}.shadervariants", file)
                : AssetCompiler.CompileShader($"{ShaderFolder}/{path}", file));
        }
    }

    private void PlanScenes()
    {
        foreach (var (path, file) in ContentFiles("scenes"))
        {
            // Just .scene files directly in the folder count; anything else is skipped without a
            // warning. "town.scene" becomes the bundle scenes_town.
            if (!path.EndsWith(".scene", StringComparison.Ordinal) || path.Contains('/')) continue;
            string name = path[..^".scene".Length];
            Assign(AddBundle($"scenes_{name}", Delivery.BuiltIn), AssetCompiler.Compile($"scenes/{path}", file));
        }
    }

    private void PlanAtlases()
    {
        string folder = System.IO.Path.Combine(m_content, "atlas");
        if (!Directory.Exists(folder)) return;
        var listed = new List<AtlasPacker.PackedAtlas>();
        foreach (var atlasFolder in Directory.GetDirectories(folder).Order(StringComparer.Ordinal))
        {
            string atlas = System.IO.Path.GetFileName(atlasFolder).ToLowerInvariant();
            // A folder "Icons" gives ui_atlas_tp_icons. The name "padding" is taken by the bundle
            // added after the loop, so such a folder ends in a duplicate-name error.
            var bundle = AddBundle(BundleName($"ui/atlas_tp/{atlas}"), Delivery.BuiltIn);
            var packed = AtlasPacker.Pack(atlas, atlasFolder);
            foreach (var asset in packed.Assets) Assign(bundle, asset);
            listed.Add(packed);
        }
        if (listed.Count > 0) Assign(AddBundle(BundleName("ui/atlas_tp_padding"), Delivery.BuiltIn), AtlasPacker.PaddingData(listed));
    }

    /// <summary>Script bundles hold one asset per script, named by the client's lookup rule.</summary>
    private void PlanScripts()
    {
        var sources = m_description.scriptBundles.Select(p => (Name: p.Key, Folder: System.IO.Path.Combine(m_content, p.Value), FromPatch: false));
        // A patch script bundle needs a name of its own, as one that the content also uses makes
        // AddBundle throw. FromPatch later puts it in the patch list without a checksum
        // comparison.
        if (m_patch is not null)
            sources = sources.Concat(m_patch.scriptBundles.Select(p => (Name: p.Key, Folder: System.IO.Path.Combine(m_patchFolder!, p.Value), FromPatch: true)));
        foreach (var (bundleName, folder, fromPatch) in sources.OrderBy(p => p.Name, StringComparer.Ordinal))
        {
            var files = ListFiles(folder);
            if (files.Count == 0) continue;
            var bundle = AddBundle(bundleName + m_description.scriptSuffix, Delivery.BuiltIn);
            bundle.FromPatch = fromPatch;
            foreach (var (path, file) in files)
            {
                // "UI/Main.lua" arrives as ui/main.lua and ends as ui_main.bytes. Since folders
                // are flattened, a/b.lua and a_b.lua clash in one bundle, and Add throws.
                string flat = path.Replace('/', '_');
                int dot = flat.LastIndexOf('.');
                if (dot > 0) flat = flat[..dot];
                // This bypasses Assign, so scripts of different bundles may share a path, and a
                // script cannot be the target of an asset reference.
                bundle.Add(new CompiledAsset($"{flat}.bytes", AssetKind.Text, File.ReadAllBytes(file), []), isScript: true);
            }
        }
    }

    /// <summary>
    /// First collects each bundle's direct dependencies from its assets' references, then walks
    /// them to the full set. A reference to an asset that no bundle holds stops the build.
    /// </summary>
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
                // Skipping the bundle itself and names already in the closure ends the walk on
                // cycles. If a needs b, b needs c and c needs a, then bundle a gets b and c.
                if (next == name || !closure.Add(next)) continue;
                foreach (var further in direct[next]) pending.Push(further);
            }
            all[name] = closure.ToArray();
        }
        // These two bundles are planned later, yet the manifest lists them and the writing methods
        // look up each bundle's name here.
        all[MappingBundle] = [];
        all[ManifestBundle] = [];
        return all;
    }

    private void PlanMapping()
    {
        var datas = new JsonArray();
        // Script bundles are filtered out; the mapping and manifest bundles are missing because
        // they are not planned yet at this point.
        foreach (var bundle in m_bundles.Values.Where(b => !b.HoldsScripts))
            datas.Add(new JsonObject { ["name"] = bundle.Name, ["files"] = new JsonArray(bundle.Assets.Keys.Select(k => (JsonNode)k).ToArray()) });
        var root = new JsonObject { ["type"] = BundleMappingType, ["data"] = new JsonObject { ["datas"] = datas } };
        Assign(AddBundle(MappingBundle, Delivery.BuiltIn), new CompiledAsset(MappingAsset, AssetKind.DataAsset, Serialize(root), []));
    }

    private void PlanManifest(Dictionary<string, IReadOnlyList<string>> dependencies)
    {
        // The suffix goes on keys and values alike: "ui_main" depending on "shader" becomes
        // ui_main.marnu3d with shader.marnu3d.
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
            // Items keep ext and code but not size. DeepClone is needed because a JsonNode can
            // have one parent only, and these values still belong to the list entry.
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
        // The group is made with the first bundle, so a list without bundles stays an empty
        // object.
        if (list[BundleSubpath] is not JsonObject group) list[BundleSubpath] = group = new JsonObject();
        var entry = new JsonObject { ["ext"] = BundleSuffix, ["code"] = code, ["size"] = size };
        if (bundle.Delivery == Delivery.Split)
        {
            entry["priority"] = bundle.Priority;
            // Converted number by number, as a byte array would serialize as Base64 text.
            entry["flags"] = new JsonArray((bundle.Flags ?? []).Select(f => (JsonNode)f).ToArray());
        }
        group[bundle.Name] = entry;
    }

    private PlannedBundle AddBundle(string name, string delivery, byte priority = 0, byte[]? flags = null)
    {
        // Names are compared after conversion, so "UI/Main" and "ui_main" are the same bundle and
        // the second is refused.
        string bundleName = BundleName(name);
        if (!AssetPath.IsValid(bundleName) || bundleName.Contains('/')) throw new BuildException($"invalid bundle name \"{name}\".");
        if (m_bundles.ContainsKey(bundleName)) throw new BuildException($"bundle \"{bundleName}\" is defined twice.");
        var bundle = new PlannedBundle(bundleName, delivery, priority, flags);
        m_bundles.Add(bundleName, bundle);
        return bundle;
    }

    private void Assign(PlannedBundle bundle, CompiledAsset asset)
    {
        // The owner must be unique, because ResolveDependencies maps each reference to a single
        // bundle.
        if (m_bundleOfAsset.TryGetValue(asset.Path, out var other))
            throw new BuildException($"asset \"{asset.Path}\" is in both \"{other}\" and \"{bundle.Name}\".");
        m_bundleOfAsset.Add(asset.Path, bundle.Name);
        bundle.Add(asset, isScript: false);
    }

    /// <summary>Files below a folder as (lower-case relative path, full path), in ordinal order; none for a missing folder.</summary>
    private static List<(string Path, string File)> ListFiles(string folder)
    {
        if (!Directory.Exists(folder)) return [];
        // Paths are lower-cased before sorting, so the order does not depend on the case on disk.
        // The dot filter looks at the file's own name, not at its folders.
        return Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => (System.IO.Path.GetRelativePath(folder, f).Replace('\\', '/').ToLowerInvariant(), f))
            .Where(f => !System.IO.Path.GetFileName(f.Item2).StartsWith('.'))
            .OrderBy(f => f.Item1, StringComparer.Ordinal)
            .ToList();
    }

    private static void ResetFolder(string folder)
    {
        // Deletes everything below the folder, so nothing but build output should be kept there.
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
        /// <summary>
        /// Turns true with the first script and stays so; PlanMapping leaves such bundles out.
        /// </summary>
        public bool HoldsScripts { get; private set; }

        /// <summary>A script bundle of the patch folder: it is always part of the patch.</summary>
        public bool FromPatch { get; set; }
        public SortedDictionary<string, CompiledAsset> Assets { get; } = new(StringComparer.Ordinal);

        public void Add(CompiledAsset asset, bool isScript)
        {
            HoldsScripts |= isScript;
            if (!Assets.TryAdd(asset.Path, asset)) throw new BuildException($"asset \"{asset.Path}\" appears twice in \"{Name}\".");
        }
    }
}

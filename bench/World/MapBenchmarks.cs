/*
 * Measures two run-time costs of the world map and prints them as ratios against a peer. Pan
 * builds one PanWorld in a temporary folder and calls its Run alternately with the rig moving and
 * still; each run yields a FrameTimes, and the medians are compared. Territory works inside a
 * WindowBench window, because both of its sides upload to GL textures, and hands two loops to
 * Measure.Compare. The terrain setting is static, so PanWorld clears it before building the map
 * and again on disposal, and only one such world should be alive at a time.
 */
using System.Diagnostics;
using System.Numerics;
using ContentBuilder;
using Engine.Assets;
using Engine.Backend;
using Engine.Rendering;
using Engine.Rendering.Gl;
using Engine.Scene;
using Raylib_cs;
using Veltrane.GameFramework;
using Camera = Engine.Rendering.Camera;
using Material = Engine.Rendering.Material;
using Shader = Engine.Rendering.Shader;
using Texture2D = Engine.Rendering.Texture2D;
using Transform = Engine.Scene.Transform;

namespace Veltrane.Bench.World;

/// <summary>
/// The world map at run time. "map-pan": the frame update without drawing (ground window rebuilds, small-chunk
/// loads and unloads through the real instance pool over built item templates, fog checks) of a full-size kingdom
/// while the camera pans at 20 grids a second, against the same frames with the camera still. "territory": a
/// 256 x 256 territory square on a 256 x 256 overlay texture with its upload, against raylib's UpdateTexture of the
/// same pixels already converted.
/// </summary>
public static class MapBenchmarks
{
    /// <summary>
    /// Only printed beside the ratio: Pan does not stop or fail when the ratio is higher.
    /// </summary>
    private const double PanTarget = 1.25;
    private const double TerritoryTarget = 1.3;
    /// <summary>
    /// Simulated time per step, not measured time. With 20 grids a second the rig moves 20 / 60, a
    /// third of a grid, in each panned frame, however long the frame really takes.
    /// </summary>
    private const float FrameSeconds = 1f / 60f;
    private const float GridsPerSecond = 20f;
    private const int Side = 256;

    public static void Pan(BenchOptions options)
    {
        using var world = PanWorld.Create();
        // 900 frames carry the rig 300 grids along its 400-grid cycle, and 240 carry it 80. The
        // next panning run goes on from where the last one stopped.
        int frames = options.Quick ? 240 : 900;
        // Warm up over the whole way the pan goes, so bundles are open and templates pooled on both sides.
        world.Run(frames, pan: true);
        // The rig stays where the pan left it, so the still frames look at the place the preceding
        // pan ended on.
        world.Run(frames, pan: false);
        var panned = new List<FrameTimes>();
        var still = new List<FrameTimes>();
        // Alternating the two kinds of run lets slow drift of the machine fall on both lists
        // rather than on one side of the ratio.
        for (int round = 0; round < options.Samples; round++)
        {
            panned.Add(world.Run(frames, pan: true));
            still.Add(world.Run(frames, pan: false));
        }
        // Needs at least one round, since the median of an empty list throws.
        FrameTimes ours = FrameTimes.Median(panned), peer = FrameTimes.Median(still);
        Console.WriteLine(FormattableString.Invariant(
            $"bench map-pan: ours {ours.MeanMs:0.000} ms/frame, camera-still {peer.MeanMs:0.000} ms/frame, ratio {ours.MeanMs / peer.MeanMs:0.00} (target <= {PanTarget})"));
        Console.WriteLine(FormattableString.Invariant(
            $"bench map-pan-worst: ours {ours.WorstMs:0.000} ms/frame, camera-still {peer.WorstMs:0.000} ms/frame, ratio {ours.WorstMs / peer.WorstMs:0.00} (no target)"));
    }

    public static void Territory(BenchOptions options) => WindowBench.Run("territory", 320, 200, host =>
    {
        // Called directly in the timed loop below, so the upload is measured without a rendered
        // frame around it.
        var backend = new RlglRenderBackend();
        var map = new Node("Map").AddBehaviour<MapController>();
        var bigMap = new Node("BigMap").AddBehaviour<BigMap>();
        var texture = new Texture2D(Side, Side, TextureFormat.RGBA32, false, "Territory");
        bigMap.Territory = new Node("Territory");
        bigMap.Territory.AddBehaviour<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { MainTexture = texture };
        map.BigMapRoot = bigMap;
        // One engine frame before timing starts keeps the first per-frame callbacks of the new
        // behaviours out of the measurement.
        host.Step();

        // The fixed seed gives the same bytes in each run. Next(14) yields 0 to 13, which reaches
        // both the transparent values and the opaque ones above 10.
        var random = new Random(3);
        byte[] bytes = Enumerable.Range(0, Side * Side).Select(_ => (byte)random.Next(14)).ToArray();
        // Four bytes per texel: 65,536 values become 262,144 bytes. Converting here, before the
        // timing, leaves the peer with nothing but the upload.
        byte[] converted = bytes.SelectMany(ConvertedTexel).ToArray();
        Raylib_cs.Texture2D peer = PeerTexture(converted);

        (double ours, double theirs, double ratio) = Measure.Compare(options, n =>
        {
            for (int k = 0; k < n; k++)
            {
                // The write and PrepareTexture belong in the same iteration: with the upload moved
                // after the loop, n writes would be set against n uploads on the peer's side but
                // only one on ours.
                map.SetTerritoryData(Side / 2, Side / 2, Side, bytes);
                backend.PrepareTexture(texture);
            }
        }, n =>
        {
            for (int k = 0; k < n; k++)
                UpdateTexture(peer, converted);
        });
        Measure.Report("territory", ours, "raylib UpdateTexture", theirs, ratio, TerritoryTarget);
        // Both the peer texture and the backend must go before this body returns, because
        // WindowBench closes the window, and its GL context with it, right afterwards.
        Raylib.UnloadTexture(peer);
        backend.Dispose();
    });

    // The texel a byte stands for, as the peer keeps it: RGBA, opaque above 10, the colour of byte (mod 10).
    private static byte[] ConvertedTexel(byte value)
    {
        // 12 becomes opaque green and 2 the same green with alpha 0. 10 is not above 10, so it is
        // not reduced and falls to the default, black with alpha 0.
        byte alpha = value > 10 ? (byte)255 : (byte)0;
        return (value > 10 ? value - 10 : value) switch
        {
            1 => [255, 0, 0, alpha],
            2 => [0, 255, 0, alpha],
            3 => [0, 0, 255, alpha],
            _ => [0, 0, 0, alpha],
        };
    }

    private static unsafe Raylib_cs.Texture2D PeerTexture(byte[] rgba)
    {
        // The image only borrows the managed array, so it must never be passed to UnloadImage. The
        // pin has to last until LoadTextureFromImage returns, by which time the pixels are in the
        // texture.
        fixed (byte* pixels = rgba)
        {
            var image = new Image { Data = pixels, Width = Side, Height = Side, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    private static unsafe void UpdateTexture(Raylib_cs.Texture2D texture, byte[] rgba)
    {
        // raylib gets a bare pointer and takes the byte count from the texture's size and format,
        // so rgba must hold Side * Side * 4 bytes.
        fixed (byte* pixels = rgba)
            Raylib.UpdateTexture(texture, pixels);
    }

    private readonly record struct FrameTimes(double MeanMs, double WorstMs)
    {
        /// <summary>
        /// The two figures are sorted separately, so the result can join the mean of one round with
        /// the worst frame of another. Index Count / 2 is the middle of an odd count and the upper
        /// middle of an even one: index 2 for both 5 and 4 rounds.
        /// </summary>
        public static FrameTimes Median(List<FrameTimes> rounds) => new(
            rounds.Select(r => r.MeanMs).Order().ElementAt(rounds.Count / 2),
            rounds.Select(r => r.WorstMs).Order().ElementAt(rounds.Count / 2));
    }

    /// <summary>A full-size generated kingdom, its item templates built into bundles, the instance pool and a map over them.</summary>
    private sealed class PanWorld : IDisposable
    {
        /// <summary>
        /// Temporary folder owned by this object; Dispose deletes it with the content, package and
        /// data inside.
        /// </summary>
        private readonly string m_folder;
        private readonly HeadlessHost m_host;
        private readonly LoadModule m_load;
        private readonly ResourceModule m_pool;
        private readonly Transform m_rig;
        /// <summary>
        /// The rig's position as BuildMap left it. The pan sets start plus offset instead of adding
        /// to the current position, so rounding errors do not build up in the rig.
        /// </summary>
        private readonly Vector3 m_start;
        /// <summary>
        /// Place in the 400-grid pan cycle, kept between calls of Run so that a later pan continues
        /// the earlier one.
        /// </summary>
        private float m_x;

        private PanWorld(string folder, HeadlessHost host, LoadModule load, ResourceModule pool, Transform rig)
        {
            (m_folder, m_host, m_load, m_pool, m_rig) = (folder, host, load, pool, rig);
            m_start = rig.LocalPosition;
        }

        public static PanWorld Create()
        {
            string folder = Directory.CreateTempSubdirectory("bench-map-pan-").FullName;
            string content = Path.Combine(folder, "content");
            CopyTree(Path.Combine(RepositoryRoot(), "content", "assets", "scene", "world"), Path.Combine(content, "assets", "scene", "world"), ["material", "icon"]);
            // The content build takes its bundle list from this file, so it has to be written
            // before ContentBuild.Run.
            File.WriteAllText(Path.Combine(content, "content.json"), """
            { "bundles": [
              { "name": "scene/world/texture", "assets": ["scene/world/texture/*"] },
              { "name": "scene/world/scenery", "assets": ["scene/world/scenery/**"] },
              { "name": "scene/world/building", "assets": ["scene/world/building/*"] },
              { "name": "scene/world/prefab", "assets": ["scene/world/prefab/*"] } ] }
            """);
            // The configuration and terrain files below go straight into the built package, and
            // must be there before the host is created and the map reads them.
            string package = ContentBuild.Run(content, folder).PackageFolder;
            Directory.CreateDirectory(Path.Combine(package, BuiltinResources.FolderName));
            File.WriteAllText(Path.Combine(package, BuiltinResources.FolderName, ConfigData.AssetName + ".json"), $"{{ \"Release\": {(int)ReleaseType.TEST} }}");
            foreach ((string name, byte[] bytes) in TerrainGenerator.Generate(Kingdom(), "bench kingdom"))
            {
                string path = Path.Combine(package, TerrainHelper.GetConfigPath(name));
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
            }
            // No window is opened and no Renderer is passed, unlike in WindowBench, which keeps
            // drawing out of the measured frames.
            var host = HeadlessHost.Create(new HostOptions { PackageFolder = package, DataFolder = Path.Combine(folder, "data") });
            GameConfig.Init(new GameData { RootCache = new Node("RootCache") });
            var assets = new AssetModule();
            var load = new LoadModule();
            var pool = new ResourceModule();
            ModuleManager.CreateForTests(assets, load, pool);
            assets.Init();
            load.Init();
            pool.Init();
            // Drops a setting left by an earlier benchmark in this process, so that the map built
            // next reads the kingdom just written.
            TerrainSetting.ClearData();
            return new PanWorld(folder, host, load, pool, BuildMap());
        }

        /// <summary>Frame update times of <paramref name="frames"/> frames, the rig panning or still.</summary>
        public FrameTimes Run(int frames, bool pan)
        {
            double total = 0, worst = 0;
            var watch = new Stopwatch();
            for (int i = 0; i < frames; i++)
            {
                if (pan)
                {
                    // Back and forth over 200 grids, so the pan never runs out of kingdom.
                    m_x = (m_x + GridsPerSecond * FrameSeconds) % 400f;
                    // The first half of the cycle goes out and the second comes back: m_x = 150
                    // gives offset 150, m_x = 300 gives 400 - 300 = 100. At a third of a grid a
                    // frame, a full cycle takes 1,200 frames.
                    m_rig.LocalPosition = m_start + new Vector3(m_x < 200f ? m_x : 400f - m_x, 0f, 0f);
                }
                // Restarted after the rig has moved, so setting its position is not timed but the
                // map's reaction to it is.
                watch.Restart();
                m_host.Step(FrameSeconds);
                // The load module and the pool are stepped by hand within the timed stretch, so
                // loads and pooling count towards the frame.
                m_load.Update(FrameSeconds);
                m_pool.Update(FrameSeconds);
                double ms = watch.Elapsed.TotalMilliseconds;
                total += ms;
                worst = Math.Max(worst, ms);
            }
            // frames must be above zero, as 0 / 0 would give NaN for the mean.
            return new FrameTimes(total / frames, worst);
        }

        public void Dispose()
        {
            TerrainSetting.ClearData();
            // The host runs over the package inside the folder, so it is disposed of before the
            // folder is deleted.
            m_host.Dispose();
            Directory.Delete(m_folder, recursive: true);
        }

        private static TerrainDescription Kingdom()
        {
            var random = new Random(11);
            // Land and Grass are listed twice, so each is drawn with a chance of 2 in 6, against 1
            // in 6 for Snow and Green.
            string[] kinds = ["Snow", "Land", "Grass", "Green", "Land", "Grass"];
            // The sizes have to agree: 9 chunks of 80 grids make the map width of 720, and layout
            // needs 9 x 9 = 81 entries.
            return new TerrainDescription
            {
                seed = 5,
                mapWidth = 720,
                terrainWidth = 80,
                terrainNum = 9,
                chunkBoundaryWidth = 9,
                layout = Enumerable.Range(0, 81).Select(_ => kinds[random.Next(kinds.Length)]).ToArray(),
                items = new TerrainDescription.ItemCounts { mountains = 400, forests = 8000, buildings = 300, strongholds = 60, appliques = 1500, surfacesPerChunk = 30 },
                lakes = [new TerrainDescription.Rectangle { x = 100, z = 100, width = 12, depth = 8 }],
                fogAreas = [[300, 300]],
            };
        }

        // The sample scene's map without its drawing: a rig with the zoomed-in camera at size 8, the ground, the
        // items (one parent per type) and the fog of flag 1 over kingdom tile (0, 0).
        private static Transform BuildMap()
        {
            var root = new Node("Map");
            var controller = root.AddBehaviour<MapController>();
            Node rig = Child(root, "Rig");
            // The pan adds up to 200 to x, so the rig moves between 250 and 450 and stays well
            // inside the 720 grids.
            rig.Transform.LocalPosition = new Vector3(250f, 0f, 360f);
            Node eye = Child(rig, "Camera");
            eye.Transform.LocalPosition = new Vector3(0f, 60f, 0f);
            // A quarter turn about x swings the camera's +z view direction to -y, straight down
            // onto the ground from 60 above the rig.
            eye.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            var camera = eye.AddBehaviour<Camera>();
            camera.Orthographic = true;
            camera.OrthographicSize = 8f;
            var bigMap = Child(root, "BigMap").AddBehaviour<BigMap>();
            Node ground = Child(bigMap.Node, "Terrain");
            bigMap.TerrainRoot = ground.AddBehaviour<TerrainMgr>();
            bigMap.TerrainRoot.MeshHolders = Enumerable.Range(0, TerrainGenerator.GroundMaterials).Select(i => Child(ground, $"ground {i}").AddBehaviour<MeshFilter>()).ToArray();
            Node items = Child(bigMap.Node, "Items");
            bigMap.ItemMgr = items.AddBehaviour<TerrainItemMgr>();
            // Count serves as the array's length, so a node's index is the numeric value of its
            // item type.
            bigMap.ItemMgr.ItemTypeNodes = Enumerable.Range(0, (int)TerrainItemType.Count).Select(i => Child(items, $"items {i}")).ToArray();
            bigMap.RoadMgr = Child(bigMap.Node, "Roads").AddBehaviour<TerrainRoadMgr>();
            controller.CameraRoot = rig.Transform;
            controller.Camera = camera;
            controller.CameraBigMap = camera;
            controller.BigMapRoot = bigMap;
            controller.SetFogData(0, 0, 0, 1);
            return rig.Transform;
        }

        private static Node Child(Node parent, string name)
        {
            var node = new Node(name);
            node.Transform.SetParent(parent.Transform, false);
            return node;
        }

        // The templates the zoomed-in map loads, with their sprites; materials and icons are not needed here.
        private static void CopyTree(string from, string to, string[] skipped)
        {
            foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            {
                string relative = Path.GetRelativePath(from, file);
                // The separator limits the match to whole top-level folders: "material" skips
                // material/a but neither materials/a nor other/material/a.
                if (skipped.Any(folder => relative.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal)))
                    continue;
                string target = Path.Combine(to, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                // Copy refuses to overwrite, which suffices because the target lies in a newly
                // made folder.
                File.Copy(file, target);
            }
        }

        private static string RepositoryRoot()
        {
            // Walks up from the folder of the running binary, not the working directory, so the
            // build output must lie below the repository root.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Veltrane.slnx")))
                    return dir.FullName;
            }
            throw new DirectoryNotFoundException("the repository root (Veltrane.slnx) is not above the benchmark");
        }
    }
}

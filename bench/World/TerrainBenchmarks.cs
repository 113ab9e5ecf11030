/*
 * Measures reading a generated kingdom's data files and rebuilding its ground meshes, each against
 * a hand-written peer. Load and Window both run inside WithKingdom, which writes the files to a
 * temporary folder, points AppFolders at it and passes on the setting and the file list.
 * DirectDecoder is the peer for loading and RlglUpload the one for uploading. Window opens its GL
 * window around the kingdom, since both sides need the context until their buffers are freed. The
 * static terrain setting is cleared before and after the body, so kingdoms must not overlap.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using ContentBuilder;
using Engine.Rendering;
using Engine.Rendering.Gl;
using Engine.Scene;
using Engine.Storage;
using Raylib_cs;
using Veltrane.GameFramework;
using Mesh = Engine.Rendering.Mesh;

namespace Veltrane.Bench.World;

/// <summary>
/// The world map's data path on a full-size kingdom (720 grids, 9 x 9 chunks): reading the four data files against
/// reading their bytes and decoding every number straight from the buffer into the same containers; and rebuilding
/// a 3 x 3 chunk window of ground meshes with their upload, against uploading the same arrays into new GL buffers with raylib's rlgl
/// (and, for information, against refilling buffers made once).
/// </summary>
public static class TerrainBenchmarks
{
    private const double LoadTarget = 2.0;
    private const double WindowTarget = 1.5;

    public static void Load(BenchOptions options) => WithKingdom((setting, files) =>
    {
        double ours = Measure.NanosecondsPerOperation(options, n =>
        {
            // One load is far heavier than the operations n is meant to count, so n is scaled
            // down, and the + 1 guarantees at least one: n = 999 does 1 load, n = 2,500 does 3.
            // The peer must keep the same formula, or the ratio would compare different amounts of
            // work.
            for (int k = 0; k < n / 1000 + 1; k++)
            {
                // Reads the setting anew instead of using TerrainSetting.Instance, so that parsing
                // it is part of the timed load.
                TerrainSetting read = TerrainHelper.ReadTerrainSetting()!;
                var data = new TerrainChunkData(read);
                data.Load();
                // One row per chunk and one column per ground material: 9 x 9 = 81 rows for this
                // kingdom.
                TerrainHelper.ReadTerrainMeshData(new StaticTerrainMeshData?[read.TerrainNum * read.TerrainNum, TerrainGenerator.GroundMaterials]);
            }
        });
        double theirs = Measure.NanosecondsPerOperation(options, n =>
        {
            for (int k = 0; k < n / 1000 + 1; k++)
                DirectDecoder.ReadAll(files, setting.MapWidth, setting.TerrainNum);
        });
        Measure.Report("terrain-load", ours, "ReadAllBytes + span decode", theirs, LoadTarget);
    });

    public static void Window(BenchOptions options) => WindowBench.Run("terrain-window", 320, 200, () => WithKingdom((setting, _) =>
    {
        var backend = new RlglRenderBackend();
        // A holder's position is its ground material's index, and GetMeshData below is asked by
        // that same index.
        MeshFilter[] holders = Enumerable.Range(0, TerrainGenerator.GroundMaterials).Select(i => new Node($"ground {i}").AddBehaviour<MeshFilter>()).ToArray();
        var builder = new TerrainMeshStatic(setting, holders);
        // Both ends are included: chunks 3 to 5 in each direction make the 3 x 3 window. It has to
        // be built before the arrays are copied out below.
        builder.Refresh(3, 5, 3, 5);
        // Copies the window's data once for the peer. Materials without triangles are dropped,
        // just as the timed loop passes over holders with an empty mesh.
        var arrays = Enumerable.Range(0, holders.Length).Select(i => builder.GetMeshData(i))
            .Where(d => d.triangles.Count > 0)
            .Select(d => (Vertices: d.vertices.ToArray(), Colors: d.colors.Select(c => new Vector4(c.R, c.G, c.B, c.A)).ToArray(), Indices: d.triangles.ToArray()))
            .ToArray();

        // Lives outside the lambda, so the alternation carries on when Measure calls it again.
        int window = 0;
        double ours = Measure.NanosecondsPerOperation(options, n =>
        {
            for (int k = 0; k < n / 1000 + 1; k++)
            {
                // Alternate between two windows, so every round is a real rebuild.
                int x = 3 + (window++ & 1);
                // x is 3, then 4, then 3 again: the window moves between chunks 3 to 5 and 4 to 6
                // in one direction and stays at 3 to 5 in the other.
                builder.Refresh(x, x + 2, 3, 5);
                foreach (MeshFilter holder in holders)
                {
                    // The pattern passes over both a missing mesh and one without vertices, for
                    // materials that do not occur in the window.
                    if (holder.Mesh is { VertexCount: > 0 } mesh)
                        backend.PrepareMesh(mesh);
                }
            }
        });
        double theirs = Measure.NanosecondsPerOperation(options, n =>
        {
            for (int k = 0; k < n / 1000 + 1; k++)
            {
                foreach (var (vertices, colors, indices) in arrays)
                    RlglUpload.UploadAndFree(vertices, colors, indices);
            }
        });
        // Information only: refilling buffers made once skips the rebuild and needs the sizes never to change,
        // which a moving window does not promise.
        var uploads = arrays.Select(a => new RlglUpload(a.Vertices, a.Colors, a.Indices)).ToArray();
        double refill = Measure.NanosecondsPerOperation(options, n =>
        {
            for (int k = 0; k < n / 1000 + 1; k++)
            {
                foreach (RlglUpload upload in uploads)
                    upload.Refill();
            }
        });
        Measure.Report("terrain-window", ours, "rlgl buffer upload", theirs, WindowTarget);
        // The null stands where the target would be: this line is for information and has nothing
        // to meet.
        Measure.Report("terrain-window-refill", ours, "rlgl refill of fixed buffers", refill, ours / refill, null);
        // GL objects must be freed here, before WindowBench closes the window and its context.
        foreach (RlglUpload upload in uploads)
            upload.Dispose();
        builder.Dispose();
        backend.Dispose();
    }));

    // A generated kingdom of the game's full size, written where a run without the entry behaviour reads it.
    private static void WithKingdom(Action<TerrainSetting, IReadOnlyList<(string Name, byte[] Bytes)>> body)
    {
        string folder = Directory.CreateTempSubdirectory("bench-terrain-").FullName;
        try
        {
            // The fixed seed draws the same layout in each run, so results from separate runs
            // measure the same kingdom.
            var random = new Random(11);
            string[] kinds = ["Snow", "Land", "Grass", "Green", "Land", "Grass"];
            // 9 chunks of 80 grids make the width of 720, and layout and roads hold one entry for
            // each of the 81 chunks. Road ids are the chunk number and that plus 100: chunk 5 gets
            // 5 and 105.
            var description = new TerrainDescription
            {
                seed = 5,
                mapWidth = 720,
                terrainWidth = 80,
                terrainNum = 9,
                chunkBoundaryWidth = 9,
                layout = Enumerable.Range(0, 81).Select(_ => kinds[random.Next(kinds.Length)]).ToArray(),
                items = new TerrainDescription.ItemCounts { mountains = 400, forests = 8000, buildings = 300, strongholds = 60, appliques = 1500, surfacesPerChunk = 30 },
                lakes = [new TerrainDescription.Rectangle { x = 100, z = 100, width = 12, depth = 8 }],
                roads = Enumerable.Range(0, 81).Select(c => new TerrainDescription.ChunkRoads { chunk = c, ids = [(uint)c, (uint)c + 100] }).ToArray(),
            };
            IReadOnlyList<(string Name, byte[] Bytes)> files = TerrainGenerator.Generate(description, "bench kingdom");
            string package = Path.Combine(folder, "package");
            foreach ((string name, byte[] bytes) in files)
            {
                string path = Path.Combine(package, TerrainHelper.GetConfigPath(name));
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
            }
            // Configure comes first because the terrain files are looked up in the package folder.
            // Clearing next makes Instance read the new files and not return a setting kept from
            // before.
            AppFolders.Configure(package, Path.Combine(folder, "data"));
            TerrainSetting.ClearData();
            TerrainSetting setting = TerrainSetting.Instance ?? throw new InvalidOperationException("the bench kingdom has no setting");
            body(setting, files);
        }
        finally
        {
            // Runs even if the body throws, so a later benchmark does not inherit the setting of a
            // kingdom whose folder is gone.
            TerrainSetting.ClearData();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>What a skilled engineer would write by hand: each file read whole, numbers decoded from the span.</summary>
    private static class DirectDecoder
    {
        /// <summary>
        /// The peer's counterpart to the whole timed load. A single cursor, at, is passed by
        /// reference through the readers, so each must consume exactly its own fields; one missed
        /// or extra read shifts everything decoded after it in that file.
        /// </summary>
        public static void ReadAll(IReadOnlyList<(string Name, byte[] Bytes)> files, int mapWidth, int terrainNum)
        {
            foreach ((string name, _) in files)
            {
                ReadOnlySpan<byte> bytes = File.ReadAllBytes(Path.Combine(AppFolders.Package, TerrainHelper.GetConfigPath(name)));
                int at = 0;
                switch (name)
                {
                    case "setting": Setting(bytes, ref at); break;
                    case "terrain": Terrain(bytes, ref at, mapWidth, terrainNum); break;
                    case "road": Roads(bytes, ref at); break;
                    // Whatever is not one of the three named files is decoded as the ground mesh
                    // file.
                    default: Mesh(bytes, ref at, terrainNum); break;
                }
            }
        }

        /// <summary>
        /// Reads a variable-length unsigned number: seven bits per byte, lowest group first, with
        /// the top bit set while more bytes follow. 0xAC 0x02 gives 44 + (2 &lt;&lt; 7) = 300. Data
        /// that ends in the middle of a number throws from the span's bounds check.
        /// </summary>
        private static uint U(ReadOnlySpan<byte> b, ref int at)
        {
            uint v = 0;
            for (int shift = 0; ; shift += 7)
            {
                byte x = b[at++];
                v |= (uint)(x & 0x7F) << shift;
                if (x < 0x80) return v;
            }
        }

        private static int S(ReadOnlySpan<byte> b, ref int at)
        {
            uint u = U(b, ref at);
            // Undoes zigzag coding, which keeps small negative numbers short: the lowest bit is
            // the sign, so 0, 1, 2, 3, 4 become 0, -1, 1, -2, 2.
            return (int)(u >> 1) ^ -(int)(u & 1);
        }

        private static int[] Ints(ReadOnlySpan<byte> b, ref int at)
        {
            // The length comes first, in the same signed coding as the values, so a negative count
            // would throw when the array is made.
            var values = new int[S(b, ref at)];
            for (int i = 0; i < values.Length; i++) values[i] = S(b, ref at);
            return values;
        }

        private static void Setting(ReadOnlySpan<byte> b, ref int at)
        {
            // These four numbers are not kept, but reading them moves the cursor to the list that
            // follows.
            for (int i = 0; i < 4; i++) S(b, ref at);
            Ints(b, ref at);
            var surfaces = new (int, int, int, int, int)[S(b, ref at)];
            // C# evaluates the elements from left to right, so the five reads take the fields in
            // file order.
            for (int i = 0; i < surfaces.Length; i++) surfaces[i] = (S(b, ref at), S(b, ref at), S(b, ref at), S(b, ref at), S(b, ref at));
            var fog = new (int, int)[S(b, ref at)];
            for (int i = 0; i < fog.Length; i++) fog[i] = (S(b, ref at), S(b, ref at));
        }

        private static void Terrain(ReadOnlySpan<byte> b, ref int at, int mapWidth, int terrainNum)
        {
            var codes = new List<int>(Ints(b, ref at));
            // A dense array with one cell per grid, 720 * 720 = 518,400. The file lists only index
            // and value pairs, and cells not listed stay 0.
            var masks = new ushort[mapWidth * mapWidth];
            // The index is evaluated before the right-hand side, so the first number of a pair is
            // the cell and the second its value. The count is read once, when the loop starts.
            for (int i = 0, n = S(b, ref at); i < n; i++) masks[S(b, ref at)] = (ushort)S(b, ref at);
            for (int layer = 0; layer < 2; layer++)
            {
                int n = S(b, ref at);
                // These two layers go into dictionaries sized in advance for n entries, which
                // avoids rehashing while they fill.
                var map = new Dictionary<int, ushort>(n);
                for (int i = 0; i < n; i++) map[S(b, ref at)] = (ushort)S(b, ref at);
            }
            Ints(b, ref at);
            var surfaces = new Dictionary<int, List<int>>();
            for (int chunk = 0; chunk < terrainNum * terrainNum; chunk++)
            {
                int n = S(b, ref at);
                // An empty chunk still has its count in the file but gets no entry in the
                // dictionary.
                if (n < 1) continue;
                var list = new List<int>(n);
                for (int i = 0; i < n; i++) list.Add(S(b, ref at));
                surfaces[chunk] = list;
            }
            // Makes the list count as used up to here, although nothing reads it.
            GC.KeepAlive(codes);
        }

        private static void Roads(ReadOnlySpan<byte> b, ref int at)
        {
            var roads = new Dictionary<int, List<uint>>();
            for (int i = 0, n = S(b, ref at); i < n; i++)
            {
                int chunk = S(b, ref at), m = S(b, ref at);
                var list = new List<uint>(m);
                // Road ids are plain unsigned numbers, so U and not S; the chunk and the counts
                // around them are zigzag coded.
                for (int j = 0; j < m; j++) list.Add(U(b, ref at));
                roads[chunk] = list;
            }
        }

        private static void Mesh(ReadOnlySpan<byte> b, ref int at, int terrainNum)
        {
            for (int chunk = 0; chunk < terrainNum * terrainNum; chunk++)
            {
                // A chunk may have no pieces: its count is then 0 and the loop moves straight on
                // to the next chunk.
                for (int p = 0, pieces = S(b, ref at); p < pieces; p++)
                {
                    // Not kept, only read to reach the vertex count behind it.
                    S(b, ref at);
                    var vertices = new Vector2[S(b, ref at)];
                    for (int i = 0; i < vertices.Length; i++) vertices[i] = new Vector2(S(b, ref at), S(b, ref at));
                    var colors = new Engine.Mathematics.Color32[S(b, ref at)];
                    // One colour takes four numbers, each narrowed to a byte. Colours have their
                    // own count and are not assumed to match the vertices.
                    for (int i = 0; i < colors.Length; i++) colors[i] = new((byte)S(b, ref at), (byte)S(b, ref at), (byte)S(b, ref at), (byte)S(b, ref at));
                    Ints(b, ref at);
                }
            }
        }
    }

    /// <summary>The same data through raylib's rlgl: a vertex array with position, colour and index buffers.</summary>
    private sealed unsafe class RlglUpload : IDisposable
    {
        /// <summary>
        /// Kept only for Refill, which sends the same arrays again; the constructor alone would not
        /// need them.
        /// </summary>
        private readonly Vector3[] m_vertices;
        private readonly Vector4[] m_colors;
        private readonly int[] m_indices;
        /// <summary>
        /// GL object ids owned by this instance and released in Dispose.
        /// </summary>
        private readonly uint m_vao, m_positions, m_tints, m_elements;

        public RlglUpload(Vector3[] vertices, Vector4[] colors, int[] indices)
        {
            (m_vertices, m_colors, m_indices) = (vertices, colors, indices);
            m_vao = Rlgl.LoadVertexArray();
            // Bound before the buffers are made, because the vertex array records the attribute
            // layout and the index buffer set while it is bound.
            Rlgl.EnableVertexArray(m_vao);
            fixed (Vector3* v = vertices) m_positions = Rlgl.LoadVertexBuffer(v, vertices.Length * sizeof(Vector3), false);
            // Describes the buffer bound last, so it must directly follow the loading of the
            // positions. Stride 0 means tightly packed: three floats, 12 bytes per vertex.
            Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, 0, 0);
            Rlgl.EnableVertexAttribute(0);
            fixed (Vector4* c = colors) m_tints = Rlgl.LoadVertexBuffer(c, colors.Length * sizeof(Vector4), false);
            Rlgl.SetVertexAttribute(2, 4, Rlgl.FLOAT, false, 0, 0);
            Rlgl.EnableVertexAttribute(2);
            fixed (int* i = indices) m_elements = Rlgl.LoadVertexBufferElement(i, indices.Length * sizeof(int), false);
            // Unbinds, so that later buffer calls do not alter this vertex array.
            Rlgl.DisableVertexArray();
        }

        /// <summary>A vertex array with position, colour and index buffers made, filled and freed, as a rebuilt window needs.</summary>
        public static void UploadAndFree(Vector3[] vertices, Vector4[] colors, int[] indices)
        {
            // The using frees the buffers as the method returns, so the measured cost includes
            // their deletion.
            using var once = new RlglUpload(vertices, colors, indices);
        }

        public void Refill()
        {
            // The index buffer's binding belongs to the vertex array, so that must be bound before
            // the indices are updated. The updates write from offset 0 into the existing storage
            // and cannot enlarge it; this works because the arrays keep the lengths they were
            // created with.
            Rlgl.EnableVertexArray(m_vao);
            fixed (Vector3* v = m_vertices) Rlgl.UpdateVertexBuffer(m_positions, v, m_vertices.Length * sizeof(Vector3), 0);
            fixed (Vector4* c = m_colors) Rlgl.UpdateVertexBuffer(m_tints, c, m_colors.Length * sizeof(Vector4), 0);
            fixed (int* i = m_indices) Rlgl.UpdateVertexBufferElements(m_elements, i, m_indices.Length * sizeof(int), 0);
            Rlgl.DisableVertexArray();
        }

        public void Dispose()
        {
            Rlgl.UnloadVertexBuffer(m_positions);
            Rlgl.UnloadVertexBuffer(m_tints);
            Rlgl.UnloadVertexBuffer(m_elements);
            Rlgl.UnloadVertexArray(m_vao);
        }
    }
}

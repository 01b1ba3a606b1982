/*
 * Checks the stage assets from build to disk and back: the shape of the ground, road, trees and
 * surface map, the refusal of damaged files, and the cache that decides between reading and
 * rebuilding. One fixture builds the Meadows a single time, and the tests share that result, so
 * they must not change its arrays. Tests that damage files first save their own copy into a named
 * subfolder, alter it there, and expect a load error whose message starts with the file's name.
 * The cache test works in a data folder of its own and tells a build from a read by whether
 * progress steps were reported. The draping tests at the end need no stage data and compare two
 * ways of laying a made-up road on bumpy ground.
 */
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Road;
using Rallyline.Surface;
using Rallyline.Projection;

namespace Game.Tests;

/// <summary>The Meadows built once on a coarse height field, shared by the asset tests.</summary>
public sealed class BuiltMeadows : IDisposable
{
    /// <summary>
    /// The options go into the hash along with the stage bytes, so the cache test must pass these
    /// same options to arrive at the folder name it computes from the fixture's hash.
    /// </summary>
    public static readonly StageBuildOptions Options = new() { TerrainResolution = 129 };

    public BuiltMeadows()
    {
        (Data, Bytes) = StageContent.Load(StageContent.Meadows);
        Assets = StageBuilder.Build(Data, Options, _ => { });
        // Made from the same bytes and options as the build, so a load that expects this hash
        // accepts the saved copy.
        Hash = StageAssetStore.Hash(Bytes, Options);
        Folder = Directory.CreateTempSubdirectory("stage-assets");
    }

    public StageData Data { get; }
    public byte[] Bytes { get; }
    public StageAssets Assets { get; }
    public string Hash { get; }
    public DirectoryInfo Folder { get; }

    /// <summary>A fresh world with the built ground and the road on it.</summary>
    public (World world, TerrainTile tile, Tarvek road) Scene()
    {
        // A new world for each call keeps components that one test adds out of the scene of the
        // next.
        var world = new World();
        var tile = StageBuilder.AddTile(world, null, Assets.TerrainSize, Assets.Resolution, Assets.Heights);
        var road = StageBuilder.AddRoad(world, null, Data.Road);
        return (world, tile, road);
    }

    /// <summary>
    /// The recursive delete takes the copies saved in the subfolders with it.
    /// </summary>
    public void Dispose() => Folder.Delete(true);
}

public class StageAssetTests : IClassFixture<BuiltMeadows>
{
    private readonly BuiltMeadows built;
    public StageAssetTests(BuiltMeadows built) { this.built = built; }

    /// <summary>
    /// Saves an undamaged copy under the given name and returns its path. A folder left by an
    /// earlier case of the same theory is deleted first, so damage from one case never reaches the
    /// next.
    /// </summary>
    private string Fresh(string name)
    {
        var dir = Path.Combine(built.Folder.FullName, name);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        StageAssetStore.Save(built.Assets, dir, built.Data.Leaderboard, built.Hash);
        return dir;
    }

    [Fact]
    public void Assets_read_back_as_they_were_written()
    {
        var a = built.Assets;
        var b = StageAssetStore.Load(Fresh("roundtrip"), built.Hash);
        Assert.Equal(a.Resolution, b.Resolution);
        Assert.Equal(a.TerrainSize, b.TerrainSize);
        Assert.Equal(a.Heights, b.Heights);
        Assert.Equal(a.SurfaceMap, b.SurfaceMap);
        Assert.Equal(a.Trees, b.Trees);
        Assert.Equal(a.Road.Count, b.Road.Count);
        // Pieces are compared field by field and in order, so a writer that shuffled them would
        // fail too.
        for (int i = 0; i < a.Road.Count; i++)
        {
            Assert.Equal(a.Road[i].Surface, b.Road[i].Surface);
            Assert.Equal(a.Road[i].Vertices, b.Road[i].Vertices);
            Assert.Equal(a.Road[i].UV, b.Road[i].UV);
            Assert.Equal(a.Road[i].Triangles, b.Road[i].Triangles);
        }
    }

    [Fact]
    public void The_surface_map_gives_each_stretch_of_road_its_segments_surface_and_grass_beside_it()
    {
        var (world, _, road) = built.Scene();
        var node = world.CreateNode("Surface");
        var map = node.AddComponent<Gripfield>(g => { g.gripfield = new DataAsset("themeadows", built.Assets.SurfaceMap); g.defaultSurface = SurfaceType.GRASS; });
        map.Init();
        Assert.NotNull(map.Root);

        var midline = new List<Vec3>();
        road.GetMidline(midline, 1f);
        // The base mesh sets the road's length, and with it the tiles of the segments.
        road.CreateBaseMeshQuad(new List<Vec3>(), new List<int>(), new List<float>(), built.Data.Road.Width);
        // Metres per tile: the runs are given in tiles, while the walk along the midline below
        // counts metres.
        float tile = road.length / road.segments.GetTileCount();
        var runs = StageBuilder.Runs(road);
        // The stage data has to give tarmac, gravel and tarmac again, so the walk below crosses
        // two joints.
        Assert.Equal(3, runs.Count);
        Assert.Equal(new[] { SurfaceType.TARMAC, SurfaceType.GRAVEL, SurfaceType.TARMAC },
            runs.Select(r => road.segments.segments[r.type].surfaceTypeTop).ToArray());

        int checkedOn = 0, checkedOff = 0;
        float s = 0f;
        for (int i = 1; i < midline.Count; i++)
        {
            var a = midline[i - 1]; var b = midline[i];
            // Distance along the road is summed on the ground plane, leaving climbs out.
            s += new Vec2(b.X - a.X, b.Z - a.Z).Length();
            // A run covers its start but not its end, so a point on a joint belongs to one run
            // only and Single holds. The last run has no upper limit, because the summed distance
            // may come out slightly above the road's length.
            var run = runs.Single(r => s >= r.startTile * tile && s < (r.startTile + r.tiles) * tile || r.startTile + r.tiles == road.segments.GetTileCount() && s >= r.startTile * tile);
            float from = run.startTile * tile, to = (run.startTile + run.tiles) * tile;
            // Keep clear of the joints, where a quad may belong to the neighbouring run.
            if (s < from + 3f || s > to - 3f) continue;
            var expected = road.segments.segments[run.type].surfaceTypeTop;
            Assert.True(expected == map.GetSurfaceType(b), $"centre at {s} m ({b}): {map.GetSurfaceType(b)}");
            var dir = Vector2Normalize(b - a);
            // The direction turned a quarter in the ground plane: heading along +Z, (0, 0, 1),
            // gives (1, 0, 0).
            var right = new Vec3(dir.Z, 0, -dir.X);
            // 0.4 of the full width lies at four fifths of the way from the centre to the edge, so
            // the point is still on the road.
            Assert.True(expected == map.GetSurfaceType(b + right * (built.Data.Road.Width * 0.4f)), $"side at {s} m: {map.GetSurfaceType(b + right * (built.Data.Road.Width * 0.4f))}");
            checkedOn++;
            var aside = b + right * 30f;
            // Thirty metres aside may land on another part of a winding road, so the point only
            // counts as grass when it is more than 20 m from the whole sampled midline.
            if (midline.All(m => new Vec2(m.X - aside.X, m.Z - aside.Z).Length() > 20f))
            {
                Assert.Equal(SurfaceType.GRASS, map.GetSurfaceType(aside));
                checkedOff++;
            }
        }
        // The loop skips points near joints and near other stretches; these counts make sure that
        // enough were tested for the result to mean something.
        Assert.True(checkedOn > 1500, $"{checkedOn} points on the road");
        Assert.True(checkedOff > 1000, $"{checkedOff} points beside it");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_point_on_the_edge_two_road_triangles_share_is_on_the_road(bool mirrored)
    {
        // Mirroring swaps x and z, which reverses the winding of both triangles while the shared
        // edge stays on the line x = z.
        Vec3 P(float x, float z) => mirrored ? new(z, 0, x) : new(x, 0, z);
        var tris = new[]
        {
            StageBuilder.SurfaceTriangle(P(0, 0), P(0, 4), P(4, 4), SurfaceType.GRAVEL),
            StageBuilder.SurfaceTriangle(P(0, 0), P(4, 4), P(4, 0), SurfaceType.GRAVEL),
        };
        var map = new World().CreateNode("Surface").AddComponent<Gripfield>(g => g.gripfield = new DataAsset("edge", GripfieldWriter.Build(tris)));
        map.Init();
        // The points lie exactly on the shared diagonal, for instance t = 0.8125 gives (3.25,
        // 3.25). These fractions are exact in binary, so rounding can't push a point into one of
        // the triangles and hide a gap between them.
        foreach (var t in new[] { 0.25f, 0.5f, 0.8125f })
            Assert.Equal(SurfaceType.GRAVEL, map.GetSurfaceType(P(4 * t, 4 * t)));
    }

    /// <summary>
    /// Drops the height before normalizing, so the result is a level unit vector and offsets made
    /// from it keep their full length on the ground plane. The two points it is made from must
    /// differ in x or z.
    /// </summary>
    private static Vec3 Vector2Normalize(Vec3 v) => Vec3.Normalize(new Vec3(v.X, 0, v.Z));

    [Fact]
    public void The_ground_is_shaped_level_across_the_road_and_the_draped_road_lies_on_it()
    {
        var (_, tile, road) = built.Scene();
        var midline = new List<Vec3>();
        road.GetMidline(midline, 2f);
        float halfWidth = built.Data.Road.Width * 0.5f;
        float maxCross = 0f, maxGrade = 0f;
        for (int i = 1; i < midline.Count; i++)
        {
            var a = midline[i - 1]; var b = midline[i];
            var flat = new Vec3(b.X - a.X, 0, b.Z - a.Z);
            var right = Vec3.Normalize(new Vec3(flat.Z, 0, -flat.X));
            // Both samples sit at 80 percent of the half width, inside the edges, so the ground
            // beside the road has less influence on the measured lean.
            float l = tile.SampleHeight(b - right * halfWidth * 0.8f), r = tile.SampleHeight(b + right * halfWidth * 0.8f);
            maxCross = MathF.Max(maxCross, MathF.Abs(l - r));
            // Rise over level distance: 0.4 m up over 2 m is a grade of 0.2, the limit checked
            // below.
            maxGrade = MathF.Max(maxGrade, MathF.Abs(b.Y - a.Y) / flat.Length());
        }
        // Banking is at most 0.6 m per edge; the climbs stay drivable.
        Assert.True(maxCross < 1.3f, $"the road leans {maxCross} m across");
        Assert.True(maxGrade < 0.2f, $"the steepest grade is {maxGrade:P0}");

        int vertices = 0;
        foreach (var piece in built.Assets.Road)
            foreach (var v in piece.Vertices)
            {
                // Compared after rounding to two decimals, so about a centimetre of difference is
                // tolerated.
                Assert.Equal(tile.SampleHeight(v), v.Y, 2);
                vertices++;
            }
        Assert.True(vertices > 1000);
    }

    [Fact]
    public void Trees_stand_on_the_ground_clear_of_the_road()
    {
        var (_, tile, road) = built.Scene();
        var midline = new List<Vec3>();
        road.GetMidline(midline, 1f);
        Assert.True(built.Assets.Trees.Count > 300, $"{built.Assets.Trees.Count} trees");
        foreach (var t in built.Assets.Trees)
        {
            Assert.Equal(tile.SampleHeight(t.Position), t.Position.Y, 2);
            // Measured on the ground plane, so a tree on a slope above the road isn't taken to be
            // farther away than it is.
            float nearest = midline.Min(m => new Vec2(m.X - t.Position.X, m.Z - t.Position.Z).Length());
            Assert.True(nearest >= built.Data.Trees.MinOffset - 0.5f, $"a tree {nearest} m from the road");
        }
    }

    /// <summary>
    /// A row holds a label, the file, the damage and the start of the expected message. The offsets
    /// follow the layouts: heights start at byte 24, so 24 + 40 is height 40 / 4 = 10. In the road
    /// file the first piece's vertex count is at byte 16 and its vertices start at 20, 12 bytes
    /// each, so 20 + 2 * 12 + 4 is the Y of vertex 2. Positions and UVs take 20 bytes a vertex,
    /// then comes the index count, then index 0, which is set to nv, one past the last valid
    /// vertex.
    /// </summary>
    public static TheoryData<string, string, Func<byte[], byte[]>, string> Corruptions => new()
    {
        { "cut short", StageAssetStore.TerrainFile, b => b[..(b.Length / 2)], "terrain.bin: cut short in heights" },
        { "stray bytes", StageAssetStore.TerrainFile, b => [.. b, 1, 2, 3], "terrain.bin: 3 stray bytes" },
        { "height out of range", StageAssetStore.TerrainFile, b => { var c = (byte[])b.Clone(); BitConverter.GetBytes(7f).CopyTo(c, 24 + 40); return c; }, "terrain.bin: height 10 is 7" },
        { "other kind of file", StageAssetStore.RoadFile, b => new byte[64], "road.bin: not a stage asset of this kind" },
        { "count beyond the data", StageAssetStore.RoadFile, b => { var c = (byte[])b.Clone(); BitConverter.GetBytes(int.MaxValue).CopyTo(c, 16); return c; }, "road.bin: cut short in piece 0 vertices" },
        { "index outside the piece", StageAssetStore.RoadFile, b => { var c = (byte[])b.Clone(); int nv = BitConverter.ToInt32(c, 16); BitConverter.GetBytes(nv).CopyTo(c, 20 + nv * 20 + 4); return c; }, "road.bin: piece 0 index 0 is" },
        { "vertex not a number", StageAssetStore.RoadFile, b => { var c = (byte[])b.Clone(); BitConverter.GetBytes(float.NaN).CopyTo(c, 20 + 2 * 12 + 4); return c; }, "road.bin: piece 0 vertex 2 is not a finite number" },
        { "manifest with a key twice", StageAssetStore.ManifestFile, b => System.Text.Encoding.UTF8.GetBytes("{\"format\":2,\"format\":2,\"stage\":\"themeadows\",\"hash\":\"x\"}"), "manifest.json: not a manifest" },
        { "empty manifest", StageAssetStore.ManifestFile, b => [], "manifest.json: not a manifest" },
        { "other format", StageAssetStore.ManifestFile, b => System.Text.Encoding.UTF8.GetBytes("{\"format\":99,\"stage\":\"themeadows\",\"hash\":\"x\"}"), "manifest.json: format 99" },
    };

    /// <summary>
    /// Malformed content that the manifest agrees with, as a faulty writer would leave it: the readers' own checks
    /// must still refuse it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Corruptions))]
    public void A_damaged_asset_is_refused_with_its_file_named(string what, string file, Func<byte[], byte[]> damage, string expected)
    {
        var dir = Fresh("damaged");
        var path = Path.Combine(dir, file);
        var damaged = damage(File.ReadAllBytes(path));
        File.WriteAllBytes(path, damaged);
        // The manifest is brought into line with the damaged bytes; otherwise the size or hash
        // check would refuse the file before its reader saw the content. Damage to the manifest
        // itself needs no such step.
        if (file != StageAssetStore.ManifestFile) Record(dir, file, damaged);
        var ex = Assert.Throws<StageAssetException>(() => StageAssetStore.Load(dir));
        Assert.True(ex.Message.StartsWith(expected), $"{what}: \"{ex.Message}\" should start with \"{expected}\"");
    }

    /// <summary>
    /// Rewrites one file's size and SHA-256 in the manifest and leaves the other entries alone.
    /// Single throws when the file is listed twice or not at all, so a changed manifest layout
    /// fails here.
    /// </summary>
    private static void Record(string dir, string file, byte[] content)
    {
        var path = Path.Combine(dir, StageAssetStore.ManifestFile);
        var manifest = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
        var entry = manifest["files"]!.AsArray().Single(f => f!["name"]!.GetValue<string>() == file)!;
        entry["size"] = content.Length;
        entry["sha256"] = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(content)).ToLowerInvariant();
        File.WriteAllText(path, manifest.ToJsonString());
    }

    /// <summary>
    /// The manifest keeps its old entries in these cases. A shorter file is caught by its size,
    /// while the cases that flip one bit keep the length and can only be caught by the hash.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> DiskDamage => new()
    {
        { StageAssetStore.SurfaceFile, b => b[..1000], "surface.bin: 1000 bytes, the manifest says" },
        { StageAssetStore.SurfaceFile, b => [], "surface.bin: 0 bytes, the manifest says" },
        { StageAssetStore.SurfaceFile, b => { var c = (byte[])b.Clone(); c[^1] ^= 1; return c; }, "surface.bin: the content differs" },
        { StageAssetStore.TerrainFile, b => b[..(b.Length - 4)], "terrain.bin: " },
        { StageAssetStore.RoadFile, b => { var c = (byte[])b.Clone(); c[c.Length / 2] ^= 0x40; return c; }, "road.bin: the content differs" },
    };

    [Theory]
    [MemberData(nameof(DiskDamage))]
    public void Damage_on_disk_is_found_by_size_and_hash_before_anything_is_read(string file, Func<byte[], byte[]> damage, string expected)
    {
        var dir = Fresh("disk-damage");
        var path = Path.Combine(dir, file);
        // The manifest is deliberately not updated here, unlike in the test of malformed content
        // above.
        File.WriteAllBytes(path, damage(File.ReadAllBytes(path)));
        var ex = Assert.Throws<StageAssetException>(() => StageAssetStore.Load(dir, built.Hash));
        Assert.StartsWith(expected, ex.Message);
    }

    [Fact]
    public void A_manifest_without_sizes_and_hashes_is_an_old_cache()
    {
        var dir = Fresh("old-manifest");
        // Format, stage and hash are right, so the missing file entries are the only thing left to
        // refuse.
        File.WriteAllText(Path.Combine(dir, StageAssetStore.ManifestFile), $"{{\"format\":{StageAssets.FormatVersion},\"stage\":\"themeadows\",\"hash\":\"{built.Hash}\"}}");
        Assert.StartsWith("manifest.json: records 0 sizes and hashes for terrain.bin",
            Assert.Throws<StageAssetException>(() => StageAssetStore.Load(dir, built.Hash)).Message);
    }

    /// <summary>
    /// The board name becomes part of a folder name, so names that climb out of the parent, start
    /// at the root or are empty must throw before a path comes out of them.
    /// </summary>
    [Theory]
    [InlineData("../../../escaped")]
    [InlineData("/tmp/elsewhere")]
    [InlineData("")]
    public void A_cache_folder_is_only_named_by_a_plain_board_name(string board) =>
        Assert.Throws<StageAssetException>(() => StageCache.FolderFor(board, built.Hash));

    [Fact]
    public void A_missing_file_is_named() 
    {
        var dir = Fresh("missing");
        File.Delete(Path.Combine(dir, StageAssetStore.SurfaceFile));
        Assert.Equal("surface.bin: missing", Assert.Throws<StageAssetException>(() => StageAssetStore.Load(dir)).Message);
    }

    [Fact]
    public void The_cache_builds_once_reads_afterwards_and_rebuilds_what_is_damaged()
    {
        var data = Directory.CreateTempSubdirectory("stage-cache");
        DataFolder.Override(data.FullName);
        try
        {
            Log.Clear();
            var steps = new List<string>();
            // Same board but another hash, as a build from other data would leave it; getting the
            // current build must remove it.
            var stale = Path.Combine(StageCache.Root, $"{built.Data.Leaderboard}-0123456789abcdef");
            Directory.CreateDirectory(stale);
            // The callback collects progress messages: a list with entries means a build ran, an
            // empty one means the assets came from disk.
            var first = StageCache.GetOrBuild(built.Data, built.Bytes, BuiltMeadows.Options, steps.Add);
            Assert.False(Directory.Exists(stale), "a build from older data stays behind");
            Assert.NotEmpty(steps);
            var folder = StageCache.FolderFor(built.Data.Leaderboard, built.Hash);
            Assert.True(File.Exists(Path.Combine(folder, StageAssetStore.ManifestFile)));
            // One folder left means that neither the stale build nor a temporary folder remains.
            Assert.Single(Directory.GetDirectories(StageCache.Root));

            steps.Clear();
            var second = StageCache.GetOrBuild(built.Data, built.Bytes, BuiltMeadows.Options, steps.Add);
            Assert.Empty(steps);
            Assert.Equal(first.Heights, second.Heights);

            // Three bytes don't match the recorded size, so the next call must log the error and
            // build again.
            File.WriteAllBytes(Path.Combine(folder, StageAssetStore.RoadFile), [1, 2, 3]);
            var third = StageCache.GetOrBuild(built.Data, built.Bytes, BuiltMeadows.Options, steps.Add);
            Assert.NotEmpty(steps);
            Assert.True(Log.Contains(LogLevel.Error, "Stage cache of \"The Meadows\" is unusable (road.bin"));
            Assert.Equal(first.Trees, third.Trees);
            // Loads from the folder directly, which shows that the rebuilt files were written back
            // and not just returned.
            Assert.Equal(first.Trees, StageAssetStore.Load(folder, built.Hash).Trees);

            // A surface map cut short or emptied is found too, rebuilt once, and the next start is clean.
            foreach (var cut in new Func<byte[], byte[]>[] { b => b[..1000], b => [] })
            {
                var surface = Path.Combine(folder, StageAssetStore.SurfaceFile);
                File.WriteAllBytes(surface, cut(File.ReadAllBytes(surface)));
                // Cleared in each round, so that Single counts this round's error alone and the
                // steps tell about this call alone.
                Log.Clear();
                steps.Clear();
                var rebuilt = StageCache.GetOrBuild(built.Data, built.Bytes, BuiltMeadows.Options, steps.Add);
                Assert.NotEmpty(steps);
                Assert.Contains("unusable (surface.bin", Assert.Single(Log.Texts(LogLevel.Error)));
                Assert.Equal(first.SurfaceMap, rebuilt.SurfaceMap);
                Log.Clear();
                steps.Clear();
                // A second call after the repair must be a plain read: the same map, no steps and
                // no error.
                Assert.Equal(first.SurfaceMap, StageCache.GetOrBuild(built.Data, built.Bytes, BuiltMeadows.Options, steps.Add).SurfaceMap);
                Assert.Empty(steps);
                Assert.Empty(Log.Texts(LogLevel.Error));
            }

            // A build a kill interrupted before its rename is cleared on the next start; a live one is left alone.
            using var exited = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("true") { UseShellExecute = false })!;
            exited.WaitForExit();
            var interrupted = folder + ".tmp-" + exited.Id;
            // Process 1 is the first process of a Unix system and keeps running, so a folder with
            // its id counts as a build still in progress.
            var live = folder + ".tmp-1";
            Directory.CreateDirectory(interrupted);
            Directory.CreateDirectory(live);
            // The cache itself is intact at this point, so leftovers have to be cleared on a plain
            // read as well.
            StageCache.GetOrBuild(built.Data, built.Bytes, BuiltMeadows.Options, steps.Add);
            Assert.False(Directory.Exists(interrupted));
            Assert.True(Directory.Exists(live));
        }
        finally { DataFolder.Override(null); data.Delete(true); }
    }

    [Fact]
    public void The_cache_key_follows_the_data_and_the_build_options()
    {
        // A copy, because the fixture's bytes are shared with the other tests.
        var other = (byte[])built.Bytes.Clone();
        other[^2] ^= 0x20;
        Assert.NotEqual(built.Hash, StageAssetStore.Hash(other, BuiltMeadows.Options));
        Assert.NotEqual(built.Hash, StageAssetStore.Hash(built.Bytes, StageBuildOptions.Default));
        // Equal content in a new array and a new options object must give the same key; a hash
        // that depended on object identity would never find the cache again.
        Assert.Equal(built.Hash, StageAssetStore.Hash((byte[])built.Bytes.Clone(), new StageBuildOptions { TerrainResolution = 129 }));
    }
}

/// <summary>
/// Drapes the same road twice, whole and in stretches, and compares the results by area and by
/// coverage seen from above, since the triangles themselves may be cut differently.
/// </summary>
public class DrapeStretchTests
{
    /// <summary>Base quads of a straight road 7 m wide, 1 m long each, turned across a bumpy ground.</summary>
    private static (List<Vec3> v, List<int> t, List<Vec2> uv, SceneNode road) Road(int quads, float heading)
    {
        var world = new World();
        var tile = world.CreateNode("Terrain").AddComponent<TerrainTile>(t => t.Size = new Vec3(96, 20, 96));
        // 49 samples a side over 96 m make 48 cells of 2 m, so the 1 m quads often end between
        // grid lines.
        var h = new float[49 * 49];
        for (int z = 0; z < 49; z++)
            for (int x = 0; x < 49; x++)
                h[z * 49 + x] = 0.3f + 0.05f * MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.45f);
        tile.SetHeights(49, h);
        var (s, c) = MathF.SinCos(heading * MathF.PI / 180f);
        // Turns road coordinates into world ones around the middle of the ground. At heading 0,
        // along runs in +Z and across in +X; at 90 degrees, along runs in +X.
        Vec3 At(float along, float across) => new(48 + along * s + across * c, 0, 48 + along * c - across * s);
        var v = new List<Vec3>(); var t = new List<int>(); var uv = new List<Vec2>();
        for (int q = 0; q < quads; q++)
        {
            // Centres the road on the middle: with 40 quads, along goes from -20 to 20, well
            // inside the 96 m ground.
            float a0 = q - quads / 2f, a1 = a0 + 1;
            int i = v.Count;
            v.AddRange(new[] { At(a0, 3.5f), At(a0, -3.5f), At(a1, -3.5f), At(a1, 3.5f) });
            uv.AddRange(new[] { new Vec2(0, q / 7f), new Vec2(1, q / 7f), new Vec2(1, (q + 1) / 7f), new Vec2(0, (q + 1) / 7f) });
            t.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
        }
        // Swaps two corners where a triangle would face down, so that the whole road is wound the
        // same way up.
        for (int k = 0; k < t.Count; k += 3)
            if (Vec3.Cross(v[t[k + 1]] - v[t[k]], v[t[k + 2]] - v[t[k]]).Y < 0) (t[k + 1], t[k + 2]) = (t[k + 2], t[k + 1]);
        return (v, t, uv, world.CreateNode("Road"));
    }

    /// <summary>
    /// Sums the triangles' areas as seen from above, ignoring height and winding. Ground covered by
    /// two layers counts twice, which is how an overlap shows.
    /// </summary>
    private static double Area(IReadOnlyList<Vec3> v, IReadOnlyList<int> t)
    {
        double a = 0;
        for (int i = 0; i < t.Count; i += 3)
        {
            Vec3 p = v[t[i]], q = v[t[i + 1]], r = v[t[i + 2]];
            a += MathF.Abs((q.X - p.X) * (r.Z - p.Z) - (q.Z - p.Z) * (r.X - p.X)) / 2;
        }
        return a;
    }

    /// <summary>
    /// Tells whether a point seen from above lies in one of the triangles: it must be on the same
    /// side of the three edges. Both signs are accepted, so winding doesn't matter, and the small
    /// tolerance lets points on an edge count as inside.
    /// </summary>
    private static bool Covers(IReadOnlyList<Vec3> v, IReadOnlyList<int> t, float x, float z)
    {
        for (int i = 0; i < t.Count; i += 3)
        {
            Vec3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            float d1 = (b.X - a.X) * (z - a.Z) - (b.Z - a.Z) * (x - a.X);
            float d2 = (c.X - b.X) * (z - b.Z) - (c.Z - b.Z) * (x - b.X);
            float d3 = (a.X - c.X) * (z - c.Z) - (a.Z - c.Z) * (x - c.X);
            if ((d1 >= -1e-4f && d2 >= -1e-4f && d3 >= -1e-4f) || (d1 <= 1e-4f && d2 <= 1e-4f && d3 <= 1e-4f)) return true;
        }
        return false;
    }

    /// <summary>
    /// Forty quads don't divide evenly by 7 but do by 5, and the turned headings let the stretches
    /// end at an angle to the ground's grid.
    /// </summary>
    [Theory]
    [InlineData(0f, 7)]
    [InlineData(27f, 7)]
    [InlineData(61f, 5)]
    public void A_road_draped_a_stretch_at_a_time_covers_what_the_whole_drape_covers_once(float heading, int perStretch)
    {
        var whole = Road(40, heading);
        Decal.ConvertMesh(whole.road.World.Terrain, whole.road, whole.v, whole.t, whole.uv);
        // Built anew, because draping changes the lists in place and the first road's are already
        // draped.
        var cut = Road(40, heading);
        StageBuilder.DrapeInStretches(cut.road, cut.v, cut.t, cut.uv, perStretch);

        // Cut across where a stretch ends off the ground's grid lines, never fewer.
        Assert.True(cut.t.Count >= whole.t.Count);
        // The same ground, neither a gap nor a double layer where two stretches meet.
        Assert.Equal(Area(whole.v, whole.t), Area(cut.v, cut.t), 1);
        // The road is 40 m by 7 m, so 280 square metres, compared after rounding to whole ones.
        Assert.Equal(40 * 7, Area(cut.v, cut.t), 0);
        var (s, c) = MathF.SinCos(heading * MathF.PI / 180f);
        // Equal areas alone could hide a gap made up for by an overlap, so points are probed as
        // well. They stay just inside the ends at 20 m and the edges at 3.5 m, and the step of
        // 0.23 m doesn't keep time with the 1 m quads.
        for (float along = -19.9f; along < 19.9f; along += 0.23f)
            foreach (float across in new[] { -3.3f, -1f, 0.4f, 3.3f })
                Assert.True(Covers(cut.v, cut.t, 48 + along * s + across * c, 48 + along * c - across * s), $"a hole at {along} m along, {across} m across");
        // Texture along and across the road as before.
        Assert.All(cut.uv, p => Assert.InRange(p.X, -1e-4f, 1 + 1e-4f));
    }
}

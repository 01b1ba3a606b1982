using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Rallyline.Platform;
using Rallyline.Road;

namespace Rallyline.Game.Stages;

/// <summary>Stage assets on disk that cannot be used; the message names the file and what is wrong.</summary>
public sealed class StageAssetException : Exception
{
    public StageAssetException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Writes and reads a stage's built assets: "terrain.bin", "road.bin", the binary surface map "surface.bin"
/// and "manifest.json" naming the format, the hash of the data they were built from, and each file's size and
/// SHA-256, so a file cut short, emptied or changed on disk is found before it is used.
/// </summary>
public static partial class StageAssetStore
{
    public const string TerrainFile = "terrain.bin";
    public const string RoadFile = "road.bin";
    public const string SurfaceFile = "surface.bin";
    public const string ManifestFile = "manifest.json";

    /// <summary>The largest asset file read back (a 2049² terrain is 16 MB).</summary>
    public const long MaxAssetBytes = 1L << 28;
    private const long MaxManifestBytes = 1L << 16;

    private const uint TerrainMagic = 0x52544C52; // "RLTR"
    private const uint RoadMagic = 0x44524C52;    // "RLRD"

    private static readonly string[] Files = [TerrainFile, RoadFile, SurfaceFile];
    // Made at build time: the reflection-based serializer costs tens of milliseconds on its first use, on every start.
    private static readonly JsonSerializerOptions manifestOptions = new() { AllowDuplicateProperties = false, TypeInfoResolver = ManifestJson.Default };

    [JsonSerializable(typeof(Manifest))]
    private sealed partial class ManifestJson : JsonSerializerContext;

    /// <summary>Key of a build: the stage bytes, the format version and the build options.</summary>
    public static string Hash(ReadOnlySpan<byte> stageBytes, StageBuildOptions options)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(stageBytes);
        sha.AppendData(Encoding.UTF8.GetBytes($"|format {StageAssets.FormatVersion}|res {options.TerrainResolution}|blend {options.Blend:R}"));
        return Convert.ToHexString(sha.GetHashAndReset()).ToLowerInvariant()[..16];
    }

    /// <summary>Writes the assets into <paramref name="dir"/>, each file atomically, the manifest with their sizes and hashes last.</summary>
    public static void Save(StageAssets assets, string dir, string stage, string hash)
    {
        Directory.CreateDirectory(dir);
        var contents = new[] { WriteTerrain(assets), WriteRoad(assets), assets.SurfaceMap };
        var entries = new List<FileEntry>();
        for (int i = 0; i < Files.Length; i++)
        {
            DataFolder.WriteAllBytesAtomic(Path.Combine(dir, Files[i]), contents[i]);
            entries.Add(new FileEntry(Files[i], contents[i].LongLength, Sha256(contents[i])));
        }
        var manifest = JsonSerializer.Serialize(new Manifest(StageAssets.FormatVersion, stage, hash, entries), manifestOptions);
        DataFolder.WriteAllTextAtomic(Path.Combine(dir, ManifestFile), manifest);
    }

    private sealed record FileEntry(string name, long size, string sha256);
    private sealed record Manifest(int format, string stage, string hash, List<FileEntry>? files);

    private static string Sha256(ReadOnlySpan<byte> bytes) => Convert.ToHexString(SHA256.HashData(bytes)).ToLowerInvariant();

    /// <summary>
    /// Reads assets written by <see cref="Save"/>; <paramref name="expectedHash"/>, when given, must match the manifest.
    /// Every file must have the size and hash the manifest records; anything else throws <see cref="StageAssetException"/>.
    /// </summary>
    public static StageAssets Load(string dir, string? expectedHash = null)
    {
        Manifest? m;
        try { m = JsonSerializer.Deserialize<Manifest>(ReadAll(Path.Combine(dir, ManifestFile), MaxManifestBytes), manifestOptions); }
        catch (JsonException ex) { throw new StageAssetException($"{ManifestFile}: not a manifest: {ex.Message}", ex); }
        if (m == null) throw new StageAssetException($"{ManifestFile}: empty");
        if (m.format != StageAssets.FormatVersion) throw new StageAssetException($"{ManifestFile}: format {m.format}, expected {StageAssets.FormatVersion}");
        if (expectedHash != null && m.hash != expectedHash) throw new StageAssetException($"{ManifestFile}: built from other data ({m.hash}, expected {expectedHash})");

        var bytes = new byte[Files.Length][];
        for (int i = 0; i < Files.Length; i++)
        {
            var named = m.files?.Where(f => f?.name == Files[i]).ToList() ?? [];
            if (named.Count != 1) throw new StageAssetException($"{ManifestFile}: records {named.Count} sizes and hashes for {Files[i]}, not one");
            var entry = named[0];
            var b = ReadAll(Path.Combine(dir, Files[i]), MaxAssetBytes);
            if (b.LongLength != entry.size) throw new StageAssetException($"{Files[i]}: {b.LongLength} bytes, the manifest says {entry.size}");
            if (!string.Equals(Sha256(b), entry.sha256, StringComparison.Ordinal)) throw new StageAssetException($"{Files[i]}: the content differs from what was written");
            bytes[i] = b;
        }
        var (res, size, heights) = ReadTerrain(bytes[0]);
        var (pieces, trees) = ReadRoad(bytes[1]);
        return new StageAssets { Resolution = res, TerrainSize = size, Heights = heights, Road = pieces, SurfaceMap = bytes[2], Trees = trees };
    }

    private static byte[] ReadAll(string path, long max)
    {
        var name = Path.GetFileName(path);
        return StoreFile.TryReadBytes(path, max, out var bytes, out var error) switch
        {
            StoreRead.Read => bytes,
            StoreRead.Missing => throw new StageAssetException($"{name}: missing"),
            _ => throw new StageAssetException($"{name}: not read: {error}"),
        };
    }

    // ---- terrain -----------------------------------------------------------

    private static byte[] WriteTerrain(StageAssets a)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(TerrainMagic); w.Write(StageAssets.FormatVersion); w.Write(a.Resolution);
        w.Write(a.TerrainSize.X); w.Write(a.TerrainSize.Y); w.Write(a.TerrainSize.Z);
        foreach (var h in a.Heights) w.Write(h);
        w.Flush();
        return ms.ToArray();
    }

    private static (int, Vec3, float[]) ReadTerrain(byte[] bytes)
    {
        var r = new Cursor(bytes, TerrainFile);
        r.Magic(TerrainMagic);
        int res = r.Int(2, 8193, "resolution");
        var size = new Vec3(r.Float("size x"), r.Float("size y"), r.Float("size z"));
        if (!(size.X > 0 && size.Y > 0 && size.Z > 0)) throw r.Fail($"terrain size {size} is not positive");
        r.Need((long)res * res * 4, "heights");
        var h = new float[res * res];
        for (int i = 0; i < h.Length; i++)
        {
            h[i] = r.Float("height");
            if (!(h[i] >= 0f && h[i] <= 1f)) throw r.Fail($"height {i} is {h[i]}, outside 0..1");
        }
        r.End();
        return (res, size, h);
    }

    // ---- road and trees ----------------------------------------------------

    private static byte[] WriteRoad(StageAssets a)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(RoadMagic); w.Write(StageAssets.FormatVersion);
        w.Write(a.Road.Count);
        foreach (var p in a.Road)
        {
            w.Write((int)p.Surface);
            w.Write(p.Vertices.Length);
            foreach (var v in p.Vertices) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
            foreach (var t in p.UV) { w.Write(t.X); w.Write(t.Y); }
            w.Write(p.Triangles.Length);
            foreach (var i in p.Triangles) w.Write(i);
        }
        w.Write(a.Trees.Count);
        foreach (var t in a.Trees) { w.Write(t.Position.X); w.Write(t.Position.Y); w.Write(t.Position.Z); w.Write(t.Heading); w.Write(t.Scale); }
        w.Flush();
        return ms.ToArray();
    }

    private static (List<RoadPiece>, List<TreePlacement>) ReadRoad(byte[] bytes)
    {
        var r = new Cursor(bytes, RoadFile);
        r.Magic(RoadMagic);
        int count = r.Int(0, 100000, "piece count");
        var pieces = new List<RoadPiece>(System.Math.Min(count, 1024));
        for (int p = 0; p < count; p++)
        {
            var type = (SurfaceType)r.Int(0, 255, "piece {0} surface", p);
            int nv = r.Int(0, int.MaxValue, "piece {0} vertex count", p);
            r.Need((long)nv * 20, "piece {0} vertices", p);
            var v = new Vec3[nv];
            for (int i = 0; i < nv; i++) v[i] = r.Vec3("piece {0} vertex {1}", p, i);
            var uv = new Vec2[nv];
            for (int i = 0; i < nv; i++) uv[i] = new Vec2(r.Float("uv"), r.Float("uv"));
            int nt = r.Int(0, int.MaxValue, "piece {0} index count", p);
            if (nt % 3 != 0) throw r.Fail($"piece {p}: {nt} indices do not make whole triangles");
            r.Need((long)nt * 4, "piece {0} triangles", p);
            var t = new int[nt];
            for (int i = 0; i < nt; i++) t[i] = r.Int(0, nv - 1, "piece {0} index {1}", p, i);
            pieces.Add(new RoadPiece(type, v, uv, t));
        }
        int trees = r.Int(0, int.MaxValue, "tree count");
        r.Need((long)trees * 20, "trees");
        var list = new List<TreePlacement>(trees);
        for (int i = 0; i < trees; i++)
        {
            var pos = r.Vec3("tree {0}", i);
            float heading = r.Float("tree heading"), scale = r.Float("tree scale");
            if (!(scale > 0f && scale < 100f)) throw r.Fail($"tree {i} has scale {scale}");
            list.Add(new TreePlacement(pos, heading, scale));
        }
        r.End();
        return (pieces, list);
    }

    /// <summary>Bounds-checked little-endian reads; every failure names the file and the field.</summary>
    private sealed class Cursor
    {
        private readonly byte[] b; private readonly string file; private int o;
        public Cursor(byte[] bytes, string file) { b = bytes; this.file = file; }
        public StageAssetException Fail(string what) => new($"{file}: {what}");
        // A field's name is a format of up to two numbers (which piece, which vertex), made into text only for an
        // error: tens of thousands of them are read at every stage load.
        private static string Label(string what, int a, int b) => a < 0 ? what : string.Format(System.Globalization.CultureInfo.InvariantCulture, what, a, b);
        public void Need(long n, string what, int a = -1, int c = -1) { if (n > b.Length - o) throw Fail($"cut short in {Label(what, a, c)} ({b.Length - o} bytes left, {n} needed)"); }
        public void Magic(uint magic)
        {
            Need(8, "header");
            if (BitConverter.ToUInt32(b, o) != magic) throw Fail("not a stage asset of this kind");
            o += 4;
            int v = BitConverter.ToInt32(b, o); o += 4;
            if (v != StageAssets.FormatVersion) throw Fail($"format {v}, expected {StageAssets.FormatVersion}");
        }
        public int Int(int min, int max, string what, int a = -1, int c = -1)
        {
            Need(4, what, a, c);
            int v = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(o)); o += 4;
            if (v < min || v > max) throw Fail($"{Label(what, a, c)} is {v}, outside {min}..{max}");
            return v;
        }
        public float Float(string what, int a = -1, int c = -1)
        {
            Need(4, what, a, c);
            float v = System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(o)); o += 4;
            if (!float.IsFinite(v)) throw Fail($"{Label(what, a, c)} is not a finite number");
            return v;
        }
        public Vec3 Vec3(string what, int a = -1, int c = -1) => new(Float(what, a, c), Float(what, a, c), Float(what, a, c));
        public void End() { if (o != b.Length) throw Fail($"{b.Length - o} stray bytes after the end"); }
    }
}

/// <summary>
/// The stage cache in the data folder: assets are built on the first run into "cache/stages/&lt;stage&gt;-&lt;hash&gt;",
/// keyed by the stage data and the format version, and read from there afterwards; a new build removes the older ones.
/// </summary>
public static class StageCache
{
    public static string Root => Path.Combine(DataFolder.Path, "cache", "stages");

    /// <summary>The folder of a build; the stage's board name is a path part here, so it must be a plain name.</summary>
    public static string FolderFor(string stage, string hash)
    {
        if (!StageDataLoader.IsPlainName(stage)) throw new StageAssetException($"\"{stage}\" is not a stage name that may name a folder");
        if (hash.Length != 16 || !hash.All(char.IsAsciiHexDigitLower)) throw new StageAssetException($"\"{hash}\" is not a build hash");
        return Path.Combine(Root, $"{stage}-{hash}");
    }

    /// <summary>The assets of the stage file: from the cache when a sound build exists, else built and stored.</summary>
    public static StageAssets GetOrBuild(string stagePath, StageBuildOptions? options = null, Action<string>? progress = null)
    {
        options ??= StageBuildOptions.Default;
        var bytes = File.ReadAllBytes(stagePath);
        var data = StageDataLoader.Parse(bytes, Path.GetFileName(stagePath));
        return GetOrBuild(data, bytes, options, progress);
    }

    public static StageAssets GetOrBuild(StageData data, byte[] stageBytes, StageBuildOptions options, Action<string>? progress = null)
    {
        var hash = StageAssetStore.Hash(stageBytes, options);
        var dir = FolderFor(data.Leaderboard, hash);
        RemoveInterruptedBuilds();
        if (Directory.Exists(dir))
        {
            try { return StageAssetStore.Load(dir, hash); }
            catch (StageAssetException ex)
            {
                Log.Error($"Stage cache of \"{data.Name}\" is unusable ({ex.Message}); building it again");
                TryDelete(dir);
            }
        }
        (progress ?? Log.Info)($"{data.Name}: building stage assets (first run)");
        var assets = StageBuilder.Build(data, options, progress);
        try { Store(assets, dir, data.Leaderboard, hash); RemoveOlderBuilds(data.Leaderboard, dir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The game can run on what it just built; the next start builds again.
            Log.Warning($"Stage cache of \"{data.Name}\" could not be written: {ex.Message}");
        }
        return assets;
    }

    /// <summary>Puts assets built elsewhere (the tools) where the game looks for them, replacing an older build of the same key.</summary>
    public static string Put(StageAssets assets, StageData data, string hash)
    {
        var dir = FolderFor(data.Leaderboard, hash);
        if (Directory.Exists(dir)) TryDelete(dir);
        Store(assets, dir, data.Leaderboard, hash);
        return dir;
    }

    /// <summary>Writes into a fresh folder beside the target and renames it into place, so a crash never leaves half a cache.</summary>
    private static void Store(StageAssets assets, string dir, string stage, string hash)
    {
        var tmp = dir + $".tmp-{Environment.ProcessId}";
        TryDelete(tmp);
        StageAssetStore.Save(assets, tmp, stage, hash);
        if (Directory.Exists(dir)) { TryDelete(tmp); return; }
        try { Directory.Move(tmp, dir); }
        catch (IOException) when (Directory.Exists(dir)) { TryDelete(tmp); }
    }

    /// <summary>Folders of builds whose process died before renaming them into place.</summary>
    private static void RemoveInterruptedBuilds()
    {
        if (!Directory.Exists(Root)) return;
        foreach (var d in Directory.EnumerateDirectories(Root, "*.tmp-*").ToList())
        {
            var name = Path.GetFileName(d);
            var pid = name[(name.LastIndexOf(".tmp-", StringComparison.Ordinal) + 5)..];
            if (int.TryParse(pid, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int id)
                && (id == Environment.ProcessId || StoreFile.IsProcessAlive(id))) continue;
            TryDelete(d);
        }
    }

    /// <summary>Builds of the stage from older data or formats are never read again.</summary>
    private static void RemoveOlderBuilds(string stage, string keep)
    {
        foreach (var d in Directory.GetDirectories(Root, stage + "-*"))
        {
            var name = Path.GetFileName(d);
            // Another process may be writing its build right now.
            if (name.Contains(".tmp-", StringComparison.Ordinal) || Path.GetFullPath(d) == Path.GetFullPath(keep)) continue;
            if (name.Length != stage.Length + 17) continue;
            TryDelete(d);
        }
    }

    private static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning($"Could not remove \"{dir}\": {ex.Message}"); }
    }
}

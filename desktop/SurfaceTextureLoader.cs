using Raylib_cs;
using Rallyline.Platform;
using Rallyline.Surface;

namespace Rallyline.Desktop;

/// <summary>
/// The ground's textures, read and mipmapped on the thread pool from the moment the window opens, so the first
/// frame only uploads them. Each comes from the pictures built into the game (content/textures, written by the
/// tools' "textures" command), else from a copy kept in the data folder, else it is made from its noise and kept.
/// </summary>
internal sealed unsafe class SurfaceTextureLoader
{
    /// <summary>Bumped when the generator changes, so textures kept from an older one are made afresh.</summary>
    private const int TextureGeneration = 1;
    private const int Size = GroundTextures.DefaultSize;

    private sealed record Prepared(byte[] Chain, int Levels);

    private readonly Dictionary<string, Task<Prepared>> started = new(StringComparer.Ordinal);

    public void StartAll()
    {
        foreach (var kind in GroundTextures.Names)
            if (!started.ContainsKey(kind)) started[kind] = Task.Run(() => Prepare(kind));
    }

    /// <summary>The texture of a surface kind on the GPU, waiting for its preparation if it is still running; null if none could be made.</summary>
    public Texture2D? Upload(string kind, bool trilinear)
    {
        if (!started.Remove(kind, out var task)) task = Task.FromResult(Prepare(kind));
        Prepared p;
        try { p = task.GetAwaiter().GetResult(); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Warning($"Texture \"{kind}\" could not be made: {ex.Message}");
            return null;
        }
        Texture2D tex;
        fixed (byte* data = p.Chain)
        {
            var image = new Image { Data = data, Width = Size, Height = Size, Mipmaps = p.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        if (!Raylib.IsTextureValid(tex)) return null;
        // The low quality levels read the nearest mip level only: blending two costs a software rasteriser about a
        // tenth of its frame, and shows as shimmer only on regular patterns far off (sand ripples).
        Raylib.SetTextureFilter(tex, trilinear ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    private static Prepared Prepare(string kind)
    {
        string? keep = null;
        var rgba = Built(kind) ?? Kept(kind, out keep);
        if (rgba == null)
        {
            rgba = GroundTextures.Generate(kind, Size);
            if (keep != null) Keep(rgba, keep);
        }
        return new Prepared(TextureNoise.MipChain(rgba, Size, out int levels), levels);
    }

    /// <summary>The picture built into the game, if it is there and of the expected size.</summary>
    private static byte[]? Built(string kind)
    {
        using var stream = typeof(SurfaceTextureLoader).Assembly.GetManifestResourceStream($"textures/{kind}.png");
        if (stream == null) return null;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        var rgba = Decode(bytes);
        if (rgba == null) Log.Warning($"Texture \"{kind}\" built into the game is not a {Size}×{Size} PNG; making it from its noise");
        return rgba;
    }

    private static byte[]? Kept(string kind, out string? path)
    {
        path = null;
        try { path = DataFolder.File(Path.Combine("textures", $"{kind}-{TextureGeneration}.png")); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
        try { return File.Exists(path) ? Decode(File.ReadAllBytes(path)) : null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>A PNG of the texture size as RGBA rows, or null.</summary>
    private static byte[]? Decode(byte[] png)
    {
        var image = Raylib.LoadImageFromMemory(".png", png);
        try
        {
            if (image.Data == null || image.Width != Size || image.Height != Size) return null;
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) return null;
            return new ReadOnlySpan<byte>(image.Data, Size * Size * 4).ToArray();
        }
        finally { if (image.Data != null) Raylib.UnloadImage(image); }
    }

    private static void Keep(byte[] rgba, string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Written beside and moved into place: a start cut short never leaves half a picture.
            var temp = path + ".tmp.png";
            bool written;
            fixed (byte* data = rgba)
                written = Raylib.ExportImage(new Image { Data = data, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, temp);
            if (written) File.Move(temp, path, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Texture could not be kept at {path}: {ex.Message}");
        }
    }
}

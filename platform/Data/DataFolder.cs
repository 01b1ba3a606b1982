namespace Rallyline.Platform;

/// <summary>The persistent data folder: $RALLYLINE_DATA, else $XDG_DATA_HOME/rallyline, else ~/.local/share/rallyline.</summary>
public static class DataFolder
{
    // Per flow of work, so tests running side by side each keep their own folder.
    private static readonly AsyncLocal<string?> overridePath = new();

    public static string Path
    {
        get
        {
            if (overridePath.Value is { } chosen) return chosen;
            var env = Environment.GetEnvironmentVariable("RALLYLINE_DATA");
            if (!string.IsNullOrEmpty(env)) return env;
            // A relative XDG_DATA_HOME is invalid and ignored, as the base-directory rules say.
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "rallyline");
            var home = Environment.GetEnvironmentVariable("HOME");
            if (string.IsNullOrEmpty(home) || !System.IO.Path.IsPathRooted(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            // Never a path relative to wherever the game happens to start.
            if (string.IsNullOrEmpty(home)) return System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rallyline");
            return System.IO.Path.Combine(home, ".local", "share", "rallyline");
        }
    }

    /// <summary>
    /// Points the data folder elsewhere for this flow of work and what it starts from now on (tests, the tools);
    /// null restores the environment's choice.
    /// </summary>
    public static void Override(string? path) => overridePath.Value = path;

    public static string Ensure()
    {
        var p = Path;
        Directory.CreateDirectory(p);
        return p;
    }

    /// <summary>A file name inside the data folder; names that would leave it are refused.</summary>
    public static string File(string name)
    {
        var trimmed = name.TrimStart('/', '\\');
        if (trimmed.Length == 0 || trimmed.Contains("..") || System.IO.Path.IsPathRooted(trimmed))
            throw new ArgumentException($"\"{name}\" is not a plain file name in the data folder", nameof(name));
        return System.IO.Path.Combine(Path, trimmed);
    }

    /// <summary>Writes the whole file so that a crash leaves either the old or the new content: temporary file, flush, rename.</summary>
    public static void WriteAllTextAtomic(string path, string text) => WriteAllBytesAtomic(path, System.Text.Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytesAtomic(string path, byte[] bytes)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        // A unique temporary name, so two writers of the same file never share one; the pid lets a later start
        // tell the leftovers of a killed save from a save still in progress.
        var tmp = StoreFile.TemporaryFor(path);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            System.IO.File.Move(tmp, path, true);
        }
        catch
        {
            try { System.IO.File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// The whole file as UTF-8 text (a byte-order mark is skipped). Only a regular file of at most
    /// <paramref name="maxBytes"/> is read; anything else throws <see cref="IOException"/> saying why.
    /// </summary>
    public static string ReadAllText(string path, long maxBytes = StoreFile.DefaultMaxBytes)
    {
        switch (StoreFile.TryReadText(path, maxBytes, out var text, out var error))
        {
            case StoreRead.Read: return text;
            case StoreRead.Missing: throw new FileNotFoundException($"\"{path}\" does not exist", path);
            default: throw new IOException($"\"{path}\" is not read: {error}");
        }
    }

    /// <summary>Reads the whole file, as <see cref="ReadAllText"/>; on failure gives the reason instead of throwing.</summary>
    public static bool TryReadAllText(string path, out string text, out string? error) => TryReadAllText(path, StoreFile.DefaultMaxBytes, out text, out error);

    public static bool TryReadAllText(string path, long maxBytes, out string text, out string? error)
    {
        switch (StoreFile.TryReadText(path, maxBytes, out text, out error))
        {
            case StoreRead.Read: return true;
            case StoreRead.Missing: error = $"\"{path}\" does not exist"; return false;
            default: return false;
        }
    }

    /// <summary>Writes the whole file as UTF-8 without a byte-order mark, atomically; on failure gives the reason.</summary>
    public static bool TryWriteAllTextAtomic(string path, string text, out string? error)
    {
        try
        {
            WriteAllTextAtomic(path, text);
            error = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            error = ex.Message;
            return false;
        }
    }
}

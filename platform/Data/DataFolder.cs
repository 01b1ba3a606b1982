namespace Rallyline.Platform;

/// <summary>The persistent data folder: $RALLYLINE_DATA, else $XDG_DATA_HOME/rallyline, else ~/.local/share/rallyline.</summary>
public static class DataFolder
{
    private static string? overridePath;

    public static string Path
    {
        get
        {
            if (overridePath != null) return overridePath;
            var env = Environment.GetEnvironmentVariable("RALLYLINE_DATA");
            if (!string.IsNullOrEmpty(env)) return env;
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg)) return System.IO.Path.Combine(xdg, "rallyline");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return System.IO.Path.Combine(home, ".local", "share", "rallyline");
        }
    }

    /// <summary>Points the data folder elsewhere for the rest of the process (tests); null restores the environment's choice.</summary>
    public static void Override(string? path) => overridePath = path;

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
        var tmp = System.IO.Path.Combine(dir, "." + System.IO.Path.GetFileName(path) + "." + Environment.ProcessId + ".tmp");
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(true);
        }
        System.IO.File.Move(tmp, path, true);
    }
}

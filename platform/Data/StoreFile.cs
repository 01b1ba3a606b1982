using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Microsoft.Win32.SafeHandles;

namespace Rallyline.Platform;

/// <summary>What became of reading a store's file.</summary>
public enum StoreRead
{
    /// <summary>The whole file was read.</summary>
    Read,
    /// <summary>There is no file: the store starts from defaults and nothing is set aside.</summary>
    Missing,
    /// <summary>The file is unusable (not a regular file, too large, unreadable); the reason says why.</summary>
    Refused,
}

/// <summary>
/// The rules every store in the data folder follows when it touches its file: only regular files are opened, and
/// never more than the store's size limit is read; a damaged file is set aside under a name of its own, never over
/// an earlier one; temporary files that interrupted saves left behind are removed.
/// </summary>
public static partial class StoreFile
{
    /// <summary>The limit of a store that names none; far above any file the game writes.</summary>
    public const long DefaultMaxBytes = 16L << 20;

    /// <summary>How long a temporary file of a live process is left alone (its pid may have been reused).</summary>
    public static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(10);

    /// <summary>Reads the whole regular file at <paramref name="path"/>, of at most <paramref name="maxBytes"/> bytes.</summary>
    public static StoreRead TryReadBytes(string path, long maxBytes, out byte[] bytes, out string? error)
    {
        bytes = [];
        error = null;
        maxBytes = System.Math.Clamp(maxBytes, 0, Array.MaxLength - 1);
        try
        {
            var kind = FileKindOf(path, out long size);
            if (kind == FileKind.Missing) return StoreRead.Missing;
            if (kind != FileKind.Regular) return Refuse($"it is {Describe(kind)}, not a regular file", out error);
            if (size > maxBytes) return Refuse($"it has {size} bytes, more than the {maxBytes} allowed", out error);

            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // The name may have been swapped between the look and the open.
            kind = FileKindOf(handle, out size);
            if (kind != FileKind.Regular && kind != FileKind.Unknown) return Refuse($"it is {Describe(kind)}, not a regular file", out error);
            if (size > maxBytes) return Refuse($"it has {size} bytes, more than the {maxBytes} allowed", out error);

            // Read up to one byte past the limit, whatever the size said: a file may grow while it is read.
            var buffer = new byte[(int)System.Math.Min(System.Math.Max(size, 0) + 1, maxBytes + 1)];
            int total = 0;
            long offset = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length > maxBytes) return Refuse($"it has more than the {maxBytes} bytes allowed", out error);
                    Array.Resize(ref buffer, (int)System.Math.Min((long)buffer.Length * 2, maxBytes + 1));
                }
                int n = RandomAccess.Read(handle, buffer.AsSpan(total), offset);
                if (n == 0) break;
                total += n;
                offset += n;
            }
            if (total > maxBytes) return Refuse($"it has more than the {maxBytes} bytes allowed", out error);
            bytes = total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
            return StoreRead.Read;
        }
        catch (FileNotFoundException) { return StoreRead.Missing; }
        catch (DirectoryNotFoundException) { return StoreRead.Missing; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            return Refuse($"it cannot be read: {ex.Message}", out error);
        }
    }

    /// <summary>
    /// As <see cref="TryReadBytes"/>, as UTF-8 text (a byte-order mark is skipped). Bytes that are not UTF-8 make
    /// the file refused: read as replacement characters they would turn a damaged file into plausible text.
    /// </summary>
    public static StoreRead TryReadText(string path, long maxBytes, out string text, out string? error)
    {
        text = "";
        var result = TryReadBytes(path, maxBytes, out var bytes, out error);
        if (result != StoreRead.Read) return result;
        if (!TryDecodeUtf8(bytes, out text, out int badByte)) return Refuse($"it is not UTF-8 text (byte {badByte})", out error);
        return result;
    }

    /// <summary>UTF-8 text (a byte-order mark skipped); false with the offset of the first byte that is not UTF-8.</summary>
    public static bool TryDecodeUtf8(ReadOnlySpan<byte> bytes, out string text, out int badByte)
    {
        int skipped = bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        bytes = bytes[skipped..];
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            int at = 0;
            while (at < bytes.Length && System.Text.Rune.DecodeFromUtf8(bytes[at..], out _, out int used) == System.Buffers.OperationStatus.Done) at += used;
            text = "";
            badByte = skipped + at;
            return false;
        }
        text = System.Text.Encoding.UTF8.GetString(bytes);
        badByte = -1;
        return true;
    }

    private static StoreRead Refuse(string why, out string? error)
    {
        error = why;
        return StoreRead.Refused;
    }

    /// <summary>
    /// Moves a damaged file out of the store's way as "NAME.corrupt-STAMP" (then "-2", "-3" …), never replacing
    /// an earlier copy. Gives the new path, or null with the reason when it cannot be moved.
    /// </summary>
    public static string? SetAside(string path, DateTime utcNow, out string? error)
    {
        error = null;
        var stem = path + ".corrupt-" + utcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        bool directory = FileKindOf(path, out _) == FileKind.Directory;
        for (int n = 1; n <= 1000; n++)
        {
            var aside = n == 1 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (FileKindOf(aside, out _) != FileKind.Missing) continue;
            try
            {
                if (directory) Directory.Move(path, aside);
                else File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (FileKindOf(aside, out _) != FileKind.Missing)
            {
                // Taken between the look and the move: try the next name.
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error = ex.Message;
                return null;
            }
        }
        error = "every name for a set-aside copy is taken";
        return null;
    }

    // ---- temporary files of atomic saves -------------------------------------

    /// <summary>The temporary file a save of <paramref name="path"/> writes first: hidden, with the writer's pid.</summary>
    public static string TemporaryFor(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        return Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture)
            + "." + Guid.NewGuid().ToString("N") + ".tmp");
    }

    [GeneratedRegex(@"^\.(?<name>.+?)\.(?:(?<pid>\d{1,10})\.)?[0-9a-f]{32}\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex TemporaryName();

    /// <summary>
    /// Removes the temporary files that saves in <paramref name="dir"/> left when their process died mid-write,
    /// of <paramref name="fileName"/> only when it is given. A temporary file of a live process other than this one
    /// is kept unless it is older than <see cref="StaleAfter"/>. Gives the number removed.
    /// </summary>
    public static int RemoveStaleTemporaries(string dir, string? fileName = null, bool recursive = false)
    {
        int removed = 0;
        IEnumerable<string> files;
        try
        {
            if (!Directory.Exists(dir)) return 0;
            files = Directory.EnumerateFiles(dir, fileName == null ? ".*.tmp" : "." + fileName + ".*.tmp",
                new EnumerationOptions { RecurseSubdirectories = recursive, MaxRecursionDepth = 4, IgnoreInaccessible = true, AttributesToSkip = 0 });
            foreach (var file in files)
            {
                var m = TemporaryName().Match(Path.GetFileName(file));
                if (!m.Success || (fileName != null && m.Groups["name"].Value != fileName)) continue;
                if (!IsStale(file, m.Groups["pid"])) continue;
                try { File.Delete(file); removed++; }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not look for temporary files in {dir}: {ex.Message}");
        }
        if (removed > 0) Log.Info($"Removed {removed} temporary file{(removed == 1 ? "" : "s")} left by interrupted saves in {dir}");
        return removed;
    }

    private static bool IsStale(string file, Group pidGroup)
    {
        if (!pidGroup.Success || !int.TryParse(pidGroup.Value, NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) return true;
        if (pid == Environment.ProcessId) return false;
        if (!IsProcessAlive(pid)) return true;
        try { return DateTime.UtcNow - File.GetLastWriteTimeUtc(file) > StaleAfter; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Whether a process of that id runs now (it may be another program that got a reused id).</summary>
    public static bool IsProcessAlive(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            return false;
        }
    }

    // ---- what a name is --------------------------------------------------------

    public enum FileKind { Missing, Regular, Directory, SymbolicLink, Fifo, CharacterDevice, BlockDevice, Socket, Unknown }

    private static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "a folder",
        FileKind.SymbolicLink => "a symbolic link",
        FileKind.Fifo => "a named pipe",
        FileKind.CharacterDevice => "a character device",
        FileKind.BlockDevice => "a block device",
        FileKind.Socket => "a socket",
        _ => "of an unknown kind",
    };

    /// <summary>What the name itself is (a symbolic link is not followed) and its size in bytes.</summary>
    public static FileKind FileKindOf(string path, out long size)
    {
        size = 0;
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                if (Native.LStat(path, out var st) != 0) return FileKind.Missing;
                size = st.Size;
                return Native.Kind(st.Mode);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        }
        // Where the runtime's own stat is not at hand, only what the managed view can tell.
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return FileKind.SymbolicLink;
        if (Directory.Exists(path)) return FileKind.Directory;
        if (!info.Exists) return FileKind.Missing;
        size = info.Length;
        // A pipe or a device shows as an empty file here; an empty store file is no loss.
        return size > 0 || OperatingSystem.IsWindows() ? FileKind.Regular : FileKind.Unknown;
    }

    private static FileKind FileKindOf(SafeFileHandle handle, out long size)
    {
        size = 0;
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                if (Native.FStat(handle, out var st) != 0) return FileKind.Unknown;
                size = st.Size;
                return Native.Kind(st.Mode);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        }
        size = RandomAccess.GetLength(handle);
        return FileKind.Unknown;
    }

    /// <summary>The runtime's own portable stat: the same layout on every Unix it runs on.</summary>
    private static class Native
    {
        // The runtime's status record starts with two ints (flags, mode), two uids, then the size; the rest is
        // room for the fields it may add.
        [StructLayout(LayoutKind.Explicit, Size = 256)]
        public struct Status
        {
            [FieldOffset(4)] public int Mode;
            [FieldOffset(16)] public long Size;
        }

        [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", CharSet = CharSet.Ansi, BestFitMapping = false)]
        public static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, out Status status);

        [DllImport("libSystem.Native", EntryPoint = "SystemNative_FStat")]
        public static extern int FStat(SafeFileHandle fd, out Status status);

        public static FileKind Kind(int mode) => (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.SymbolicLink,
            0x1000 => FileKind.Fifo,
            0x2000 => FileKind.CharacterDevice,
            0x6000 => FileKind.BlockDevice,
            0xC000 => FileKind.Socket,
            _ => FileKind.Unknown,
        };
    }
}

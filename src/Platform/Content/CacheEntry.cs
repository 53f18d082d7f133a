using System.Runtime.InteropServices;
using Platform.Core.Logging;

namespace Platform.Content;

/// <summary>
/// What stands at a path that a cache in persistent data owns, as the file system tells it without
/// following a link. Only a regular file is ever opened there: opening a FIFO or a device can block
/// for good, and a link could lead out of the cache. Anything else is damage, removed so that the
/// entry is fetched again: a directory with its contents, a link as the link itself, never its target.
/// </summary>
public static partial class CacheEntry
{
    /// <summary>The kinds of entry a cache tells apart.</summary>
    public enum Kind
    {
        Missing,
        RegularFile,
        Directory,
        Other,
    }

    // The runtime's own file-status record: its first two fields, flags and mode, hold what is read
    // here; the rest of the record is room for the fields after them.
    [StructLayout(LayoutKind.Sequential, Size = 512)]
    struct FileStatus
    {
        public int Flags;
        public int Mode;
    }

    const int TypeMask = 0xF000;
    const int RegularFileType = 0x8000;
    const int DirectoryType = 0x4000;

    /// <summary>The kind of entry at <paramref name="path"/>; a link counts as <see cref="Kind.Other"/>, whatever it points to.</summary>
    public static Kind KindAt(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (OperatingSystem.IsWindows())
        {
            var info = new FileInfo(path);
            if (!info.Exists && !Directory.Exists(path))
                return Kind.Missing;
            if (info.Attributes.HasFlag(FileAttributes.ReparsePoint))
                return Kind.Other;
            return info.Attributes.HasFlag(FileAttributes.Directory) ? Kind.Directory : Kind.RegularFile;
        }
        if (LStat(path, out var status) != 0)
            return Kind.Missing;
        return (status.Mode & TypeMask) switch
        {
            RegularFileType => Kind.RegularFile,
            DirectoryType => Kind.Directory,
            _ => Kind.Other,
        };
    }

    /// <summary>
    /// True when a regular file stands at <paramref name="path"/>. Anything else there is removed with one
    /// error line that names <paramref name="what"/> and the path; false then, and false when nothing is there.
    /// </summary>
    public static bool HoldsFile(string path, string what)
    {
        var kind = KindAt(path);
        if (kind is Kind.RegularFile or Kind.Missing)
            return kind == Kind.RegularFile;
        try
        {
            Remove(path);
            PlatformLog.Error($"{what} '{path}' is no regular file ({Describe(kind)}); it is removed to be fetched again.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error($"{what} '{path}' is no regular file ({Describe(kind)}) and could not be removed: {e.Message}");
        }
        return false;
    }

    /// <summary>Removes whatever stands at <paramref name="path"/>: a directory with its contents; links are unlinked, never followed.</summary>
    public static void Remove(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        switch (KindAt(path))
        {
            case Kind.Missing:
                return;
            case Kind.Directory:
                foreach (var entry in Directory.EnumerateFileSystemEntries(path).ToArray())
                    Remove(entry);
                Directory.Delete(path);
                return;
            default:
                File.Delete(path);
                return;
        }
    }

    static string Describe(Kind kind) => kind == Kind.Directory ? "a directory" : "a link, FIFO, socket or device";

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_LStat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int LStat(string path, out FileStatus status);
}

using System.Runtime.InteropServices;

namespace Kerlo.Platform.Services;

/// <summary>What a path names, told without opening it.</summary>
public enum FileKind { Missing, Regular, Directory, SymbolicLink, Fifo, CharacterDevice, BlockDevice, Socket, Other }

/// <summary>
/// Tells regular files from FIFOs, devices and folders before anything opens them: opening a FIFO for reading
/// waits for a writer, reading a device may never end, and renaming over one replaces a system file.
/// </summary>
public static class FileKinds
{
    /// <summary>The kind of what <paramref name="path"/> names; symbolic links are followed unless told otherwise
    /// (a dangling link is then <see cref="FileKind.Missing"/>).</summary>
    public static FileKind Of(string path, bool followLinks = true)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!OperatingSystem.IsWindows() && TryStat(path, followLinks, out var kind)) return kind;
        return OfByAttributes(path, followLinks);
    }

    /// <summary>"a FIFO", "a folder", … for messages.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a regular file",
        FileKind.Directory => "a folder",
        FileKind.SymbolicLink => "a symbolic link",
        FileKind.Fifo => "a FIFO",
        FileKind.CharacterDevice or FileKind.BlockDevice => "a device",
        FileKind.Socket => "a socket",
        _ => "not a regular file",
    };

    /// <summary>The rest of the stream, or null when it holds more than <paramref name="maxBytes"/>. A file may grow
    /// while it is read: the limit holds for what is read, not for the length it said it had.</summary>
    public static byte[]? ReadAtMost(Stream stream, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var bytes = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (bytes.Length + read > maxBytes) return null;
            bytes.Write(buffer, 0, read);
        }
        return bytes.ToArray();
    }

    static FileKind OfByAttributes(string path, bool followLinks)
    {
        try
        {
            FileSystemInfo info = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
            if (!followLinks && info.LinkTarget != null) return FileKind.SymbolicLink;
            if (followLinks && info.LinkTarget != null)
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target == null || !target.Exists) return FileKind.Missing;
                info = target;
            }
            if (!info.Exists) return FileKind.Missing;
            var a = info.Attributes;
            if ((a & FileAttributes.Directory) != 0) return FileKind.Directory;
            if ((a & FileAttributes.Device) != 0) return FileKind.CharacterDevice;
            return FileKind.Regular;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return FileKind.Other;
        }
    }

    // The runtime's own native layer reports the file type in a layout that is the same on every Unix.
    const int ModeOffset = 4;
    const int TypeMask = 0xF000;
    static bool s_nativeMissing;

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    static extern unsafe int NativeStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* status);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat")]
    static extern unsafe int NativeLStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* status);

    static unsafe bool TryStat(string path, bool followLinks, out FileKind kind)
    {
        kind = FileKind.Other;
        if (s_nativeMissing) return false;
        // Larger than the structure of any runtime version: only the mode near its start is read.
        byte* status = stackalloc byte[512];
        int rc;
        try
        {
            rc = followLinks ? NativeStat(path, status) : NativeLStat(path, status);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_nativeMissing = true;
            return false;
        }
        if (rc != 0)
        {
            // Missing, a dangling link, or a folder on the way we may not enter: no file we could use.
            kind = Directory.Exists(path) || File.Exists(path) ? FileKind.Other : FileKind.Missing;
            return true;
        }
        int mode = *(int*)(status + ModeOffset);
        kind = (mode & TypeMask) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.SymbolicLink,
            0x1000 => FileKind.Fifo,
            0x2000 => FileKind.CharacterDevice,
            0x6000 => FileKind.BlockDevice,
            0xC000 => FileKind.Socket,
            _ => FileKind.Other,
        };
        return true;
    }
}

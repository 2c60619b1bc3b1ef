using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Bloomline.Files;

/// <summary>A file that was not read: not a regular file, or larger than its kind allows.</summary>
public sealed class FileRefusedException(string message) : IOException(message);

/// <summary>
/// Reads a file only when it is a regular file, and only up to a limit that fits its kind: a FIFO would block
/// the reader for ever and a device like /dev/zero never ends. The kind is checked before the file is opened
/// and again on the opened descriptor (the name may change in between), which is opened without blocking.
/// </summary>
public static partial class BoundedFile
{
    /// <summary>Limits by kind, in bytes.</summary>
    public const long Small = 256 * 1024, Medium = 4 * 1024 * 1024, Large = 64 * 1024 * 1024;

    /// <summary>The whole file as UTF-8 text (a byte-order mark is dropped), or a throw.</summary>
    /// <exception cref="FileRefusedException">not a regular file, or more than <paramref name="maxBytes"/> bytes</exception>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>The whole file, or a throw.</summary>
    /// <exception cref="FileRefusedException">not a regular file, or more than <paramref name="maxBytes"/> bytes</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        var (kind, size) = Status(path);
        if (kind == FileKind.Missing) throw new FileNotFoundException($"no such file", path);
        CheckKind(kind);
        if (size > maxBytes) throw TooLarge(maxBytes);
        using var handle = OpenNonBlocking(path);
        var (openedKind, _) = Status(handle);
        CheckKind(openedKind);
        // Read one byte past the limit: a file that grew since its status was taken is refused, not cut.
        var buffer = new byte[Math.Min(maxBytes + 1, Math.Max(size + 1, 4096))];
        long total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes) throw TooLarge(maxBytes);
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
            }
            int n = RandomAccess.Read(handle, buffer.AsSpan((int)total), total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) throw TooLarge(maxBytes);
        if (total != buffer.Length) Array.Resize(ref buffer, (int)total);
        return buffer;
    }

    /// <summary>Whether a path names a regular file now (false when missing).</summary>
    public static bool IsRegularFile(string path) => Status(path).Kind == FileKind.Regular;

    /// <summary>A short phrase for a size in bytes: "64 KB", "4 MB".</summary>
    public static string SizeText(long bytes) =>
        bytes >= 1024 * 1024 && bytes % (1024 * 1024) == 0 ? $"{bytes / (1024 * 1024)} MB"
        : bytes >= 1024 && bytes % 1024 == 0 ? $"{bytes / 1024} KB"
        : $"{bytes} bytes";

    static FileRefusedException TooLarge(long maxBytes) => new($"larger than {SizeText(maxBytes)}");

    static void CheckKind(FileKind kind)
    {
        if (kind is FileKind.Regular or FileKind.Unknown) return;
        throw new FileRefusedException(kind switch
        {
            FileKind.Directory => "a folder, not a file",
            FileKind.Fifo => "a FIFO, not a regular file",
            FileKind.CharDevice or FileKind.BlockDevice => "a device, not a regular file",
            FileKind.Socket => "a socket, not a regular file",
            _ => "not a regular file",
        });
    }

    enum FileKind { Missing, Regular, Directory, Fifo, CharDevice, BlockDevice, Socket, Other, Unknown }

    // The runtime's own status call: its record starts with flags and a normalised mode, then owner, group and size.
    const int StatusBytes = 512, ModeOffset = 4, SizeOffset = 16;
    const int S_IFMT = 0xF000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFDIR = 0x4000, S_IFBLK = 0x6000, S_IFREG = 0x8000, S_IFSOCK = 0xC000;

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int NativeStat(string path, byte* output);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_FStat")]
    private static unsafe partial int NativeFStat(SafeFileHandle fd, byte* output);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int LibcOpen(string path, int flags);

    static bool _nativeMissing;

    static (FileKind Kind, long Size) Status(string path)
    {
        if (!OperatingSystem.IsWindows() && !_nativeMissing)
        {
            try
            {
                unsafe
                {
                    byte* buf = stackalloc byte[StatusBytes];
                    if (NativeStat(path, buf) != 0) return Exists(path) ? (FileKind.Unknown, 0) : (FileKind.Missing, 0);
                    return FromStatus(buf);
                }
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                _nativeMissing = true;
            }
        }
        if (Directory.Exists(path)) return (FileKind.Directory, 0);
        return File.Exists(path) ? (FileKind.Unknown, new FileInfo(path).Length) : (FileKind.Missing, 0);
    }

    static (FileKind Kind, long Size) Status(SafeFileHandle handle)
    {
        if (OperatingSystem.IsWindows() || _nativeMissing) return (FileKind.Unknown, 0);
        try
        {
            unsafe
            {
                byte* buf = stackalloc byte[StatusBytes];
                return NativeFStat(handle, buf) != 0 ? (FileKind.Unknown, 0) : FromStatus(buf);
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _nativeMissing = true;
            return (FileKind.Unknown, 0);
        }
    }

    static unsafe (FileKind, long) FromStatus(byte* buf)
    {
        int mode = *(int*)(buf + ModeOffset);
        long size = *(long*)(buf + SizeOffset);
        var kind = (mode & S_IFMT) switch
        {
            S_IFREG => FileKind.Regular,
            S_IFDIR => FileKind.Directory,
            S_IFIFO => FileKind.Fifo,
            S_IFCHR => FileKind.CharDevice,
            S_IFBLK => FileKind.BlockDevice,
            S_IFSOCK => FileKind.Socket,
            _ => FileKind.Other,
        };
        return (kind, size);
    }

    static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    // O_RDONLY | O_NONBLOCK | O_CLOEXEC as Linux numbers them; elsewhere the status check before opening has to do.
    const int LinuxOpenFlags = 0x800 | 0x80000;

    static SafeFileHandle OpenNonBlocking(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                int fd = LibcOpen(path, LinuxOpenFlags);
                if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
                int errno = Marshal.GetLastPInvokeError();
                throw errno switch
                {
                    2 => new FileNotFoundException("no such file", path),
                    13 => new UnauthorizedAccessException($"no permission to read '{path}'"),
                    _ => new IOException($"cannot open the file ({Marshal.GetPInvokeErrorMessage(errno)})", errno),
                };
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                // No C library by that name: the ordinary open below.
            }
        }
        return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
    }
}

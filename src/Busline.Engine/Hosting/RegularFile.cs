using System.Runtime.InteropServices;
using System.Text;

namespace Busline.Engine;

/// <summary>
/// Reads a text file that someone else made (a level file, say) without trusting what it is: only a
/// regular file is opened (a FIFO would block the reader forever, a device like /dev/zero never ends),
/// symbolic links are followed to what they name, and no more than a cap is ever read.
/// </summary>
public static class RegularFile
{
    /// <summary>What kind of thing is at a path, links followed.</summary>
    public enum Kind { Regular, Missing, Directory, Fifo, Device, Socket, Unknown }

    /// <summary>The kind of the thing at <paramref name="path"/> and its size in bytes (links followed).</summary>
    public static Kind Inspect(string path, out long size)
    {
        size = 0;
        if (OperatingSystem.IsWindows())
        {
            if (Directory.Exists(path)) return Kind.Directory;
            if (!File.Exists(path)) return Kind.Missing;
            size = new FileInfo(path).Length;
            return Kind.Regular;
        }
        try
        {
            return StatKind(path, out size);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the runtime's stat the best left is what the file system API says.
            if (Directory.Exists(path)) return Kind.Directory;
            if (!File.Exists(path)) return Kind.Missing;
            return Kind.Unknown;
        }
    }

    private static unsafe Kind StatKind(string path, out long size)
    {
        // The runtime's own stat shim: its status record starts with flags, mode, uid, gid, size on every Unix.
        byte* status = stackalloc byte[512];
        size = 0;
        if (SystemNative.Stat(path, status) != 0) return Kind.Missing;
        int mode = *(int*)(status + 4);
        size = *(long*)(status + 16);
        return (mode & 0xF000) switch
        {
            0x8000 => Kind.Regular,
            0x4000 => Kind.Directory,
            0x1000 => Kind.Fifo,
            0x2000 or 0x6000 => Kind.Device,
            0xC000 => Kind.Socket,
            _ => Kind.Unknown,
        };
    }

    private static unsafe class SystemNative
    {
        [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
        public static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* status);
    }

    /// <summary>
    /// Reads the text of the regular file at <paramref name="path"/> if it has at most
    /// <paramref name="maxBytes"/> bytes. Otherwise false, with why it was not read.
    /// </summary>
    public static bool TryReadText(string path, int maxBytes, out string text, out string? problem)
    {
        text = "";
        var kind = Inspect(path, out long size);
        problem = kind switch
        {
            Kind.Regular or Kind.Unknown => null,
            Kind.Missing => "does not exist (a link that points nowhere?)",
            Kind.Directory => "is a folder, not a file",
            Kind.Fifo => "is a named pipe (FIFO), not a regular file",
            Kind.Device => "is a device, not a regular file",
            Kind.Socket => "is a socket, not a regular file",
            _ => "is not a regular file",
        };
        if (problem != null) return false;
        if (size > maxBytes)
        {
            problem = $"is larger than {maxBytes / 1024} KiB";
            return false;
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            // The size can change between the look and the read: never take more than the cap.
            var buffer = new byte[Math.Min((long)maxBytes + 1, Math.Max(size + 1, 4096))];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length > maxBytes) break;
                    Array.Resize(ref buffer, (int)Math.Min((long)maxBytes + 1, buffer.Length * 2L));
                }
                int n = stream.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            if (total > maxBytes)
            {
                problem = $"is larger than {maxBytes / 1024} KiB";
                return false;
            }
            text = Decode(buffer.AsSpan(0, total));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"could not be read: {ex.Message}";
            return false;
        }
    }

    private static string Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) return Encoding.UTF8.GetString(bytes[3..]);
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) return Encoding.Unicode.GetString(bytes[2..]);
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) return Encoding.BigEndianUnicode.GetString(bytes[2..]);
        return Encoding.UTF8.GetString(bytes);
    }
}

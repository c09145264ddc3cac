using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Busline.Engine;

/// <summary>
/// Generated assets (synthesised sounds, meshes) kept on disk between runs, so a second start skips
/// making them. Each entry is one file named by its kind and name; its header holds the build key
/// (a new build makes every entry stale), the entry's own content key (what it was made from), the
/// payload's length and a SHA-256 of the payload. An entry that is stale, short or damaged is
/// deleted and reported as missing, never trusted; a folder that cannot be written only costs the
/// saving. Safe to use from several threads (each entry is written to a temporary file and renamed).
/// </summary>
public sealed class AssetCache
{
    private static readonly byte[] Magic = "BLAC"u8.ToArray();
    private const int FormatVersion = 1;
    private const int HashBytes = 32;

    private int writeFailures;

    /// <param name="directory">The cache folder (created when the first entry is written).</param>
    /// <param name="buildKey">What makes every entry stale when it changes: the program's version and build.</param>
    /// <param name="log">Where the one line about a folder that cannot be written goes.</param>
    public AssetCache(string directory, string buildKey, ILogSink? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        Directory = directory;
        BuildKey = buildKey ?? "";
        this.log = log;
    }

    private readonly ILogSink? log;

    /// <summary>The cache this process uses, or null (nothing is kept between runs: tests and tools).</summary>
    public static AssetCache? Shared { get; set; }

    public string Directory { get; }
    public string BuildKey { get; }

    /// <summary>Entries read whole and checked, and entries found stale or damaged (and removed), since start.</summary>
    public int Hits => hits;
    public int Rejected => rejected;
    private int hits, rejected;

    /// <summary>A build key from the identities of the assemblies that make the assets: any rebuild changes it.</summary>
    public static string BuildKeyOf(params Type[] makers)
    {
        var sb = new StringBuilder();
        foreach (var t in makers) sb.Append(t.Assembly.ManifestModule.ModuleVersionId.ToString("N")).Append(';');
        return sb.ToString();
    }

    /// <summary>The payload of an entry made from <paramref name="contentKey"/> by this build, or null.</summary>
    public byte[]? TryRead(string kind, string name, string contentKey)
    {
        var path = PathOf(kind, name);
        byte[] file;
        try
        {
            if (!File.Exists(path)) return null;
            file = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var payload = Check(file, contentKey);
        if (payload == null)
        {
            Interlocked.Increment(ref rejected);
            try { File.Delete(path); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            return null;
        }
        Interlocked.Increment(ref hits);
        return payload;
    }

    /// <summary>Keeps an entry; false (said once in the log) when it could not be written.</summary>
    public bool Write(string kind, string name, string contentKey, ReadOnlySpan<byte> payload)
    {
        var path = PathOf(kind, name);
        var temp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            System.IO.Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(Header(contentKey, payload));
                f.Write(payload);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            if (Interlocked.Increment(ref writeFailures) == 1)
                log?.Write(LogLevel.Warning, $"Generated assets cannot be kept in {Directory} ({ex.Message}); they are made afresh each start.");
            return false;
        }
    }

    private string PathOf(string kind, string name) => Path.Combine(Directory, Safe(kind), Safe(name) + ".bin");

    // Names come from the game's own code, but a file name must still never leave the folder.
    private static string Safe(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var c in s) sb.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_');
        var r = sb.ToString().Trim('.');
        return r.Length == 0 ? "_" : r;
    }

    private byte[] Header(string contentKey, ReadOnlySpan<byte> payload)
    {
        var build = Encoding.UTF8.GetBytes(BuildKey);
        var content = Encoding.UTF8.GetBytes(contentKey ?? "");
        var h = new byte[4 + 4 + 4 + build.Length + 4 + content.Length + 8 + HashBytes];
        int o = 0;
        Magic.CopyTo(h, o); o += 4;
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(o), FormatVersion); o += 4;
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(o), build.Length); o += 4;
        build.CopyTo(h, o); o += build.Length;
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(o), content.Length); o += 4;
        content.CopyTo(h, o); o += content.Length;
        BinaryPrimitives.WriteInt64LittleEndian(h.AsSpan(o), payload.Length); o += 8;
        SHA256.HashData(payload, h.AsSpan(o, HashBytes));
        return h;
    }

    private byte[]? Check(byte[] file, string contentKey)
    {
        var s = file.AsSpan();
        if (s.Length < 12 || !s[..4].SequenceEqual(Magic)) return null;
        if (BinaryPrimitives.ReadInt32LittleEndian(s[4..]) != FormatVersion) return null;
        int o = 8;
        if (!Field(s, ref o, Encoding.UTF8.GetBytes(BuildKey))) return null;
        if (!Field(s, ref o, Encoding.UTF8.GetBytes(contentKey ?? ""))) return null;
        if (s.Length < o + 8 + HashBytes) return null;
        long length = BinaryPrimitives.ReadInt64LittleEndian(s[o..]);
        o += 8;
        var hash = s.Slice(o, HashBytes);
        o += HashBytes;
        if (length != s.Length - o) return null;
        var payload = s[o..];
        Span<byte> actual = stackalloc byte[HashBytes];
        SHA256.HashData(payload, actual);
        return actual.SequenceEqual(hash) ? payload.ToArray() : null;
    }

    private static bool Field(ReadOnlySpan<byte> s, ref int o, byte[] expected)
    {
        if (s.Length < o + 4) return false;
        int n = BinaryPrimitives.ReadInt32LittleEndian(s[o..]);
        o += 4;
        if (n != expected.Length || s.Length < o + n || !s.Slice(o, n).SequenceEqual(expected)) return false;
        o += n;
        return true;
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Busline.Desktop;

/// <summary>
/// Every mouse button press and release the window reports, in order, between two frames.
/// Raylib keeps only the state of each button at the moment it polls, so a click whose press and
/// release both arrive during one frame (at a low frame rate, a plain quick click) would be lost.
/// Raylib's window library does report each event, to a callback Raylib installs; this listens
/// in front of that callback (and passes every event on), which needs the callback setter from
/// the native library's symbol table. Where that cannot be found (another platform, a stripped
/// or different build) nothing is installed and the buttons are sampled once a frame as before.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private const int Capacity = 64;
    private static readonly (int Button, bool Down)[] queue = new (int, bool)[Capacity];
    private static int count;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;

    /// <summary>True once the listener is in place.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Why the listener is not in place, when it is not.</summary>
    public static string? Unavailable { get; private set; }

    /// <summary>Puts the listener in front of Raylib's; call once, after the window exists.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        try
        {
            if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
                return Fail("only looked for on 64-bit Linux");
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib))
                return Fail("the native library is not loaded");
            var path = LoadedPath("libraylib");
            if (path == null) return Fail("the native library's file was not found among the process's mappings");
            var symbols = ElfSymbols.Read(path, "InitWindow", "CloseWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext");
            if (symbols == null) return Fail("the native library has no symbol table");
            if (!symbols.TryGetValue("InitWindow", out var init) || !symbols.TryGetValue("CloseWindow", out var close)
                || !symbols.TryGetValue("glfwSetMouseButtonCallback", out var setter) || !symbols.TryGetValue("glfwGetCurrentContext", out var current))
                return Fail("the window library's functions are not in the symbol table");
            // Where the library was loaded: two exported functions must agree, or the table is not this library's.
            long bias = NativeLibrary.GetExport(lib, "InitWindow") - (long)init;
            if (NativeLibrary.GetExport(lib, "CloseWindow") - (long)close != bias)
                return Fail("the symbol table does not match the loaded library");
            var getCurrent = (delegate* unmanaged[Cdecl]<nint>)(bias + (long)current);
            var setCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(bias + (long)setter);
            nint window = getCurrent();
            if (window == 0) return Fail("no window is current");
            delegate* unmanaged[Cdecl]<nint, int, int, int, void> ours = &OnButton;
            previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setCallback(window, (nint)ours);
            Installed = true;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or BadImageFormatException or EntryPointNotFoundException or DllNotFoundException)
        {
            return Fail(ex.Message);
        }
    }

    private static bool Fail(string why)
    {
        Unavailable = why;
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // Actions: 0 release, 1 press (2 would be a repeat, which buttons do not send).
        if (action is 0 or 1 && count < Capacity) queue[count++] = (button, action == 1);
        if (previous != null) previous(window, button, action, mods);
    }

    /// <summary>Hands over the events since the last call, oldest first, and forgets them.</summary>
    public static int Drain(Span<(int Button, bool Down)> into)
    {
        int n = Math.Min(count, into.Length);
        queue.AsSpan(0, n).CopyTo(into);
        count = 0;
        return n;
    }

    /// <summary>The file of a loaded native library whose name starts with <paramref name="stem"/>.</summary>
    private static string? LoadedPath(string stem)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var file = line[slash..];
            if (Path.GetFileName(file).StartsWith(stem, StringComparison.Ordinal) && File.Exists(file)) return file;
        }
        return null;
    }
}

/// <summary>Reads function addresses out of a 64-bit little-endian ELF file's full symbol table.</summary>
internal static class ElfSymbols
{
    /// <summary>The values of the named function symbols, or null when the file has no symbol table.</summary>
    public static Dictionary<string, ulong>? Read(string path, params string[] names)
    {
        var data = File.ReadAllBytes(path);
        var span = data.AsSpan();
        if (data.Length < 64 || span[0] != 0x7f || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F' || span[4] != 2 || span[5] != 1)
            return null;
        ulong shoff = BitConverter.ToUInt64(data, 0x28);
        int shentsize = BitConverter.ToUInt16(data, 0x3A), shnum = BitConverter.ToUInt16(data, 0x3C);
        if (shentsize < 64 || shoff == 0 || shoff + (ulong)(shentsize * shnum) > (ulong)data.Length) return null;
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int i = 0; i < shnum; i++)
        {
            int sh = (int)shoff + i * shentsize;
            if (BitConverter.ToUInt32(data, sh + 4) != 2) continue; // SHT_SYMTAB
            ulong off = BitConverter.ToUInt64(data, sh + 0x18), size = BitConverter.ToUInt64(data, sh + 0x20), entsize = BitConverter.ToUInt64(data, sh + 0x38);
            int link = (int)BitConverter.ToUInt32(data, sh + 0x28);
            if (entsize < 24 || link >= shnum || off + size > (ulong)data.Length) return null;
            int strSh = (int)shoff + link * shentsize;
            ulong strOff = BitConverter.ToUInt64(data, strSh + 0x18), strSize = BitConverter.ToUInt64(data, strSh + 0x20);
            if (strOff + strSize > (ulong)data.Length) return null;
            for (ulong s = off; s + entsize <= off + size; s += entsize)
            {
                int at = (int)s;
                if ((data[at + 4] & 0xf) != 2) continue; // STT_FUNC
                uint nameOff = BitConverter.ToUInt32(data, at);
                if (nameOff >= strSize) continue;
                int start = (int)(strOff + nameOff);
                int end = Array.IndexOf(data, (byte)0, start);
                if (end < 0) continue;
                var name = Encoding.ASCII.GetString(data, start, end - start);
                if (!wanted.Contains(name)) continue;
                ulong value = BitConverter.ToUInt64(data, at + 8);
                if (value != 0) found[name] = value;
            }
            return found;
        }
        return null;
    }
}

using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace LastBase.Platform.Raylib;

/// <summary>
/// Every mouse-button press and release of the window, in the order they happened. Raylib keeps only the buttons'
/// state between two frames, so a press released before the next frame (a touchpad tap, a fast click) leaves no
/// trace there. Its window library calls one function per button change; that function is taken over here (the
/// one raylib had set is still called after it) and each change is queued for the input source.
/// The window library is built into raylib's native library and not exported from it: its setter is found by
/// <see cref="RaylibInternals"/>. Where that is not possible (another system, a stripped library)
/// <see cref="Install"/> returns false and the buttons are read from raylib's state instead.
/// </summary>
static unsafe class ButtonEvents
{
    static readonly ConcurrentQueue<(int button, bool down)> queue = new();
    static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> previous;
    static IntPtr hooked;

    /// <summary>True when the open window's button reports come here.</summary>
    public static bool Installed => hooked != IntPtr.Zero && hooked == (IntPtr)RL.GetWindowHandle();

    /// <summary>Takes over the open window's button callback; false (nothing changed) where it cannot be found.
    /// A window opened later is taken over by calling this again.</summary>
    public static bool Install()
    {
        var window = (IntPtr)RL.GetWindowHandle();
        if (window == IntPtr.Zero) return false;
        if (window == hooked) return true;
        var setter = RaylibInternals.Find("glfwSetMouseButtonCallback");
        if (setter == IntPtr.Zero) return false;
        var set = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, IntPtr>)setter;
        delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> ours = &OnButton;
        var before = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)set(window, ours);
        // raylib's own callback is the one to pass the reports on to (never this one, which would call itself).
        if ((IntPtr)before != (IntPtr)ours) previous = before;
        queue.Clear();
        hooked = window;
        return true;
    }

    /// <summary>Moves the changes queued since the last call into <paramref name="into"/>, oldest first.</summary>
    public static void Drain(InputState into)
    {
        while (queue.TryDequeue(out var e)) into.QueueButton(e.button, e.down);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // 0 left, 1 right, 2 middle, as the engine numbers them; action 1 is a press, 0 a release.
        if (button is >= 0 and < 3 && action is 0 or 1) queue.Enqueue((button, action == 1));
        if (previous != null) previous(window, button, action, mods);
    }
}

/// <summary>
/// Functions of the window library that raylib's native library carries but does not export, found by name in the
/// library file's symbol table and placed relative to an exported function of the same file (Linux only).
/// </summary>
static class RaylibInternals
{
    static readonly Dictionary<string, IntPtr> found = new();

    /// <summary>The address of the function <paramref name="local"/>, or zero where it cannot be found.</summary>
    public static IntPtr Find(string local)
    {
        lock (found)
        {
            if (!found.TryGetValue(local, out var at)) found[local] = at = FindLocalFunction("InitWindow", local);
            return at;
        }
    }

    /// <summary>The address of the function <paramref name="local"/> of the native library that exports
    /// <paramref name="exported"/>, or zero.</summary>
    static IntPtr FindLocalFunction(string exported, string local)
    {
        try
        {
            if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out var lib)) return IntPtr.Zero;
            if (!NativeLibrary.TryGetExport(lib, exported, out var anchor)) return IntPtr.Zero;
            var path = LoadedFile(anchor);
            if (path is null) return IntPtr.Zero;
            var symbols = ElfSymbols.Functions(File.ReadAllBytes(path), exported, local);
            if (symbols is null || !symbols.TryGetValue(exported, out var a) || !symbols.TryGetValue(local, out var l)) return IntPtr.Zero;
            return (IntPtr)((long)anchor - (long)a + (long)l);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or BadImageFormatException
                                       or ArgumentOutOfRangeException)
        {
            return IntPtr.Zero;
        }
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process (from /proc/self/maps).</summary>
    static string? LoadedFile(IntPtr address)
    {
        var at = (ulong)(long)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var dash = line.IndexOf('-');
            var space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out var start) ||
                !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out var end)) continue;
            if (at < start || at >= end) continue;
            var slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }
}

/// <summary>Reads function symbols from the symbol table of a 64-bit little-endian ELF file.</summary>
static class ElfSymbols
{
    /// <summary>The values (addresses relative to the file's load address) of the named functions found; null
    /// when the bytes are not such a file or it has no symbol table.</summary>
    public static Dictionary<string, ulong>? Functions(ReadOnlySpan<byte> elf, params string[] names)
    {
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F') return null;
        if (elf[4] != 2 || elf[5] != 1) return null;    // 64-bit, little-endian
        var shoff = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]), shnum = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (shentsize < 64 || shoff == 0 || shoff + (ulong)shentsize * (ulong)shnum > (ulong)elf.Length) return null;
        var wanted = new HashSet<string>(names);
        var found = new Dictionary<string, ulong>();
        for (var i = 0; i < shnum; i++)
        {
            var sh = elf.Slice((int)shoff + i * shentsize, 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue;   // SHT_SYMTAB
            var off = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            var size = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            var link = BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var entsize = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            if (entsize < 24 || link >= shnum || off + size > (ulong)elf.Length) return null;
            var strh = elf.Slice((int)shoff + (int)link * shentsize, 64);
            var stroff = BinaryPrimitives.ReadUInt64LittleEndian(strh[0x18..]);
            var strsize = BinaryPrimitives.ReadUInt64LittleEndian(strh[0x20..]);
            if (stroff + strsize > (ulong)elf.Length) return null;
            var strings = elf.Slice((int)stroff, (int)strsize);
            for (ulong e = 0; e + entsize <= size; e += entsize)
            {
                var sym = elf.Slice((int)(off + e), 24);
                if ((sym[4] & 0xF) != 2) continue;   // STT_FUNC
                var value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (value == 0 || nameAt >= strsize) continue;
                var rest = strings[(int)nameAt..];
                var len = rest.IndexOf((byte)0);
                if (len < 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(rest[..len]);
                if (wanted.Contains(name)) found.TryAdd(name, value);
            }
        }
        return found;
    }
}

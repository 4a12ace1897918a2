using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Brightvale.Engine.Hosting;

namespace Brightvale.Desktop.Input;

/// <summary>
/// The window's mouse-button and key events, one by one, in the order they came. raylib keeps only
/// the state at each poll, so a press and release between two polls (a touchpad tap, a quick click)
/// would be lost; its window library calls a function for every event, and we put ours in front of
/// raylib's (which still gets every event). raylib's library exports none of the window library's
/// functions, so they are looked up in the library file's own symbol table and found in memory by
/// their distance from a function it does export. Where that cannot be done (another platform, a
/// stripped library) <see cref="Hooked"/> stays false and the input falls back to the state at each poll.
/// </summary>
static unsafe class WindowEvents
{
    /// <summary>
    /// One event: a mouse button or a key (the window library's codes, which raylib's equal), with the
    /// pointer where it was then, in window pixels from the top left.
    /// </summary>
    public readonly record struct Event(bool IsKey, int Code, bool Down, System.Numerics.Vector2 Pointer);

    static readonly List<Event> queue = new();
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> nextMouse;
    static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> nextKey;

    /// <summary>True once the window's events come through here.</summary>
    public static bool Hooked { get; private set; }

    /// <summary>The events since the last call, in order; the list is reused.</summary>
    public static List<Event> Take(List<Event> into)
    {
        into.Clear();
        into.AddRange(queue);
        queue.Clear();
        return into;
    }

    /// <summary>Puts our handlers in front of raylib's on the current window; once, after the window is open.</summary>
    public static void Hook()
    {
        if (Hooked) return;
        if (!OperatingSystem.IsLinux())
        {
            Log.Info("input: quick clicks are read once a frame on this platform");
            return;
        }
        if (!RaylibSymbols.TryFind(out var find, out var why))
        {
            Log.Warning($"input: a click shorter than a frame may be lost ({why})");
            return;
        }
        var current = (delegate* unmanaged[Cdecl]<nint>)(void*)find("glfwGetCurrentContext");
        var setMouse = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(void*)find("glfwSetMouseButtonCallback");
        var setKey = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)(void*)find("glfwSetKeyCallback");
        if (current == null || setMouse == null || setKey == null)
        {
            Log.Warning("input: a click shorter than a frame may be lost (the window library's functions were not found)");
            return;
        }
        nint window = current();
        if (window == 0) return;
        nextMouse = setMouse(window, &OnMouseButton);
        nextKey = setKey(window, &OnKey);
        Hooked = true;
    }

    // Called inside raylib's poll, on the main thread, before the frame that reads the queue.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnMouseButton(nint window, int button, int action, int mods)
    {
        // raylib has taken the moves that came before this event, so its pointer is where the press was.
        if (action is 0 or 1) queue.Add(new Event(false, button, action == 1, Raylib_cs.Raylib.GetMousePosition()));
        if (nextMouse != null) nextMouse(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        // 2 is the system's key repeat: no new press.
        if (action is 0 or 1) queue.Add(new Event(true, key, action == 1, default));
        if (nextKey != null) nextKey(window, key, scancode, action, mods);
    }
}

/// <summary>
/// Addresses of functions inside the loaded raylib library that it does not export: its file's
/// symbol table gives each function's place, and an exported function's address in memory gives
/// where the file was loaded. Two exported functions must agree, or nothing is trusted.
/// </summary>
static class RaylibSymbols
{
    static (bool Found, Func<string, nint> Find, string Why)? found;

    /// <summary>The lookup of the loaded library's functions; the file is read once, for every caller.</summary>
    public static bool TryFind(out Func<string, nint> find, out string why)
    {
        found ??= Look(out var f, out var w) ? (true, f, w) : (false, f, w);
        (_, find, why) = found.Value;
        return found.Value.Found;
    }

    static bool Look(out Func<string, nint> find, out string why)
    {
        find = _ => 0;
        string? path = LoadedPath();
        if (path is null) { why = "the raylib library was not found among the loaded files"; return false; }
        Dictionary<string, ulong> symbols;
        try { symbols = ReadSymbols(path); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            why = $"its symbol table could not be read: {e.Message}";
            return false;
        }
        if (!NativeLibrary.TryLoad(path, out var lib)) { why = "the raylib library could not be opened again"; return false; }
        if (!Base(lib, symbols, "IsMouseButtonDown", out nint base1) || !Base(lib, symbols, "IsKeyDown", out nint base2) || base1 != base2)
        {
            why = "the library file does not match the loaded library";
            return false;
        }
        find = name => symbols.TryGetValue(name, out var at) && at != 0 ? base1 + (nint)at : 0;
        why = "";
        return true;
    }

    static bool Base(nint lib, Dictionary<string, ulong> symbols, string exported, out nint at)
    {
        at = 0;
        if (!NativeLibrary.TryGetExport(lib, exported, out var address) || !symbols.TryGetValue(exported, out var offset) || offset == 0) return false;
        at = address - (nint)offset;
        return true;
    }

    // The raylib library mapped into this process, from the process's own map of loaded files.
    static string? LoadedPath()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var file = line[slash..];
            if (Path.GetFileName(file).StartsWith("libraylib.so", StringComparison.Ordinal)) return file;
        }
        return null;
    }

    /// <summary>Functions of a 64-bit little-endian ELF file's symbol table, by name, with their place in the file's address space.</summary>
    internal static Dictionary<string, ulong> ReadSymbols(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 64 || data[0] != 0x7F || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F' || data[4] != 2 || data[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        ulong shoff = U64(data, 0x28);
        int shentsize = U16(data, 0x3A), shnum = U16(data, 0x3C);
        if (shentsize < 64 || shoff + (ulong)(shentsize * shnum) > (ulong)data.Length) throw new InvalidDataException("section headers out of the file");
        var result = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int s = 0; s < shnum; s++)
        {
            int h = checked((int)shoff + s * shentsize);
            if (U32(data, h + 4) != 2) continue; // the full symbol table, not the exported one
            ulong off = U64(data, h + 0x18), size = U64(data, h + 0x20), entsize = U64(data, h + 0x38);
            int link = (int)U32(data, h + 0x28);
            if (entsize < 24 || link >= shnum || off + size > (ulong)data.Length) throw new InvalidDataException("symbol table out of the file");
            int sh = checked((int)shoff + link * shentsize);
            ulong stroff = U64(data, sh + 0x18), strsize = U64(data, sh + 0x20);
            if (stroff + strsize > (ulong)data.Length) throw new InvalidDataException("names out of the file");
            for (ulong e = off; e + 24 <= off + size; e += entsize)
            {
                int at = (int)e;
                if ((data[at + 4] & 0xF) != 2) continue; // functions only
                uint name = U32(data, at);
                ulong value = U64(data, at + 8);
                if (name >= strsize || value == 0) continue;
                int start = (int)(stroff + name), end = start;
                while (end < (int)(stroff + strsize) && data[end] != 0) end++;
                result.TryAdd(Encoding.ASCII.GetString(data, start, end - start), value);
            }
        }
        if (result.Count == 0) throw new InvalidDataException("the library carries no symbol table");
        return result;
    }

    static ushort U16(byte[] d, int at) => BitConverter.ToUInt16(d, at);
    static uint U32(byte[] d, int at) => BitConverter.ToUInt32(d, at);
    static ulong U64(byte[] d, int at) => BitConverter.ToUInt64(d, at);
}

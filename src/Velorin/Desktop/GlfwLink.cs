using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velorin.Desktop;

/// <summary>
/// The GLFW that raylib's native library carries inside it. Its functions are not exported, but
/// the Linux library keeps its symbol table, so they are looked up there by name and placed by
/// the offset at which the library was loaded, taken from three exported raylib functions that
/// must agree. Anywhere that does not work out (another system, a stripped or different file)
/// there is no link and the callers do without.
/// </summary>
internal sealed unsafe class GlfwLink
{
    private const uint SymbolTable = 2;
    private const int Function = 2;

    private static readonly string[] Anchors = ["InitWindow", "CloseWindow", "SetTraceLogCallback"];
    private static readonly string[] Needed = ["glfwInit", "glfwGetError", "glfwGetCurrentContext", "glfwSetMouseButtonCallback"];

    private static GlfwLink? found;
    private static bool looked;

    private readonly delegate* unmanaged[Cdecl]<int> init;
    private readonly delegate* unmanaged[Cdecl]<byte**, int> getError;
    private readonly delegate* unmanaged[Cdecl]<nint> currentContext;
    private readonly delegate* unmanaged[Cdecl]<nint, nint, nint> setMouseButtonCallback;

    private GlfwLink(Dictionary<string, nint> at)
    {
        init = (delegate* unmanaged[Cdecl]<int>)at["glfwInit"];
        getError = (delegate* unmanaged[Cdecl]<byte**, int>)at["glfwGetError"];
        currentContext = (delegate* unmanaged[Cdecl]<nint>)at["glfwGetCurrentContext"];
        setMouseButtonCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)at["glfwSetMouseButtonCallback"];
    }

    /// <summary>The link to raylib's GLFW, looked up once; null where there is none.</summary>
    public static GlfwLink? Find()
    {
        if (!looked)
        {
            looked = true;
            found = Resolve();
        }
        return found;
    }

    /// <summary>Starts GLFW (raylib's own start then finds it running); false with GLFW's reason if it cannot.</summary>
    public bool Init(out string reason)
    {
        if (init() != 0)
        {
            reason = "";
            return true;
        }
        byte* text = null;
        getError(&text);
        reason = text == null ? "GLFW did not start" : Marshal.PtrToStringUTF8((nint)text) ?? "GLFW did not start";
        return false;
    }

    /// <summary>The window whose GL context is current on this thread: raylib's, once it is open.</summary>
    public nint CurrentWindow() => currentContext();

    /// <summary>Sets the window's mouse button callback; returns the one it replaces.</summary>
    public nint SetMouseButtonCallback(nint window, nint callback) => setMouseButtonCallback(window, callback);

    private static GlfwLink? Resolve()
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess || !BitConverter.IsLittleEndian)
        {
            return null;
        }
        try
        {
            var lib = NativeLibrary.Load(Raylib.NativeLibName, typeof(Raylib).Assembly, null);
            var exported = new Dictionary<string, nint>();
            foreach (var name in Anchors)
            {
                if (!NativeLibrary.TryGetExport(lib, name, out var address))
                {
                    return null;
                }
                exported[name] = address;
            }
            if (FileHolding(exported[Anchors[0]]) is not { } path)
            {
                return null;
            }
            var values = ElfFunctions(path, new HashSet<string>([.. Anchors, .. Needed]));
            nint? bias = null;
            foreach (var name in Anchors)
            {
                if (!values.TryGetValue(name, out var value))
                {
                    return null;
                }
                var b = exported[name] - (nint)value;
                if (bias is { } other && other != b)
                {
                    return null; // not the file that was loaded, or not loaded the way it says
                }
                bias = b;
            }
            var at = new Dictionary<string, nint>();
            foreach (var name in Needed)
            {
                if (!values.TryGetValue(name, out var value))
                {
                    return null;
                }
                at[name] = bias!.Value + (nint)value;
            }
            return new GlfwLink(at);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or BadImageFormatException
            or ArgumentException or EndOfStreamException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process, from /proc/self/maps.</summary>
    private static string? FileHolding(nint address)
    {
        var a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6)
            {
                continue;
            }
            var range = parts[0].Split('-');
            if (range.Length == 2
                && ulong.TryParse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var start)
                && ulong.TryParse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var end)
                && a >= start && a < end)
            {
                var path = parts[5].Trim();
                return path.StartsWith('/') ? path : null;
            }
        }
        return null;
    }

    /// <summary>
    /// The values of the named function symbols in a 64-bit little-endian ELF file's symbol table.
    /// A name defined twice with different values is left out: which one is meant cannot be told.
    /// </summary>
    internal static Dictionary<string, ulong> ElfFunctions(string path, IReadOnlySet<string> names)
    {
        var result = new Dictionary<string, ulong>();
        var twice = new HashSet<string>();
        using var file = File.OpenRead(path);
        using var r = new BinaryReader(file);
        var ident = r.ReadBytes(16);
        if (ident.Length < 16 || ident[0] != 0x7f || ident[1] != 'E' || ident[2] != 'L' || ident[3] != 'F' || ident[4] != 2 || ident[5] != 1)
        {
            return result;
        }
        file.Position = 0x28;
        var sectionsAt = r.ReadInt64();
        file.Position = 0x3A;
        var sectionSize = r.ReadUInt16();
        var sectionCount = r.ReadUInt16();
        if (sectionSize < 64)
        {
            return result;
        }
        var sections = new (uint Type, long Offset, long Size, uint Link)[sectionCount];
        for (var i = 0; i < sectionCount; i++)
        {
            file.Position = checked(sectionsAt + (long)i * sectionSize + 4);
            var type = r.ReadUInt32();
            file.Position += 16;
            var offset = r.ReadInt64();
            var size = r.ReadInt64();
            var link = r.ReadUInt32();
            sections[i] = (type, offset, size, link);
        }
        foreach (var symtab in sections)
        {
            if (symtab.Type != SymbolTable || symtab.Link >= sectionCount)
            {
                continue;
            }
            var strtab = sections[symtab.Link];
            file.Position = strtab.Offset;
            var strings = r.ReadBytes(checked((int)strtab.Size));
            file.Position = symtab.Offset;
            var symbols = r.ReadBytes(checked((int)symtab.Size));
            for (var at = 0; at + 24 <= symbols.Length; at += 24)
            {
                if ((symbols[at + 4] & 0xf) != Function)
                {
                    continue;
                }
                var nameAt = (int)BitConverter.ToUInt32(symbols, at);
                var nameEnd = nameAt < strings.Length ? Array.IndexOf(strings, (byte)0, nameAt) : -1;
                if (nameEnd < 0)
                {
                    continue;
                }
                var name = System.Text.Encoding.ASCII.GetString(strings, nameAt, nameEnd - nameAt);
                if (!names.Contains(name))
                {
                    continue;
                }
                var value = BitConverter.ToUInt64(symbols, at + 8);
                if (result.TryGetValue(name, out var before) && before != value)
                {
                    twice.Add(name);
                }
                result[name] = value;
            }
        }
        foreach (var name in twice)
        {
            result.Remove(name);
        }
        return result;
    }
}

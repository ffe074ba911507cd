using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop.Input;

/// <summary>
/// GLFW functions inside the window library that its binding does not reach: the library links GLFW in without
/// exporting it. They are looked up in the library's own symbol table and placed where the loaded library lies, and
/// only where that table agrees with what the library does export; otherwise there are none.
/// </summary>
internal sealed record GlfwFunctions(nint GetCurrentContext, nint SetMouseButtonCallback)
{
    private const string Anchor = "GetWindowHandle";
    private const string Check = "InitWindow";
    private const string CurrentContext = "glfwGetCurrentContext";
    private const string MouseButtonCallback = "glfwSetMouseButtonCallback";

    /// <summary>The functions of the loaded window library, or null where they cannot be told for certain.</summary>
    public static GlfwFunctions? Find()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var library))
        {
            return null;
        }

        try
        {
            if (!NativeLibrary.TryGetExport(library, Anchor, out var anchor)
                || !NativeLibrary.TryGetExport(library, Check, out var check)
                || FileOf(anchor) is not { } path)
            {
                return null;
            }

            var symbols = ElfFunctionSymbols.Find(path, [Anchor, Check, CurrentContext, MouseButtonCallback]);
            if (symbols.Count != 4)
            {
                return null;
            }

            // Two exports at their table's offsets from one base: the table read is that of the library loaded.
            var loadedAt = anchor - (nint)symbols[Anchor];
            return loadedAt + (nint)symbols[Check] != check
                ? null
                : new GlfwFunctions(loadedAt + (nint)symbols[CurrentContext], loadedAt + (nint)symbols[MouseButtonCallback]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }

    /// <summary>The file of the loaded library holding <paramref name="address"/>, as the dynamic loader tells.</summary>
    private static unsafe string? FileOf(nint address)
    {
        // Part of the C library since glibc 2.34; before, of its own small library.
        foreach (var name in (string[])["libc.so.6", "libdl.so.2"])
        {
            if (!NativeLibrary.TryLoad(name, out var loader))
            {
                continue;
            }

            try
            {
                if (NativeLibrary.TryGetExport(loader, "dladdr", out var dladdr))
                {
                    LoadedSymbol info;
                    var known = ((delegate* unmanaged<nint, LoadedSymbol*, int>)dladdr)(address, &info) != 0;
                    return known && info.FileName != 0 ? Marshal.PtrToStringUTF8(info.FileName) : null;
                }
            }
            finally
            {
                NativeLibrary.Free(loader);
            }
        }

        return null;
    }

    /// <summary>What the dynamic loader tells of an address (its Dl_info).</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct LoadedSymbol
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }
}

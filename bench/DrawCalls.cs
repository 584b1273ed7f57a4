using System.Runtime.InteropServices;

namespace Waystation.Bench;

/// <summary>
/// Counts the draw calls the window library hands to OpenGL: its loader keeps each GL entry point in an exported
/// pointer, and those of the four draw calls are swapped here for ones that count and pass on. Installed after
/// the window has opened (the loader fills the pointers then); where the library does not export them,
/// <see cref="Installed"/> is false.
/// </summary>
internal static unsafe class DrawCalls
{
    private static delegate* unmanaged<uint, int, int, void> drawArrays;
    private static delegate* unmanaged<uint, int, uint, void*, void> drawElements;
    private static delegate* unmanaged<uint, int, int, int, void> drawArraysInstanced;
    private static delegate* unmanaged<uint, int, uint, void*, int, void> drawElementsInstanced;

    /// <summary>Draw calls that drew something since <see cref="Install"/>.</summary>
    public static long Count { get; private set; }

    public static bool Installed { get; private set; }

    public static void Install()
    {
        if (Installed) return;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "glad_glDrawArrays", out var a)
            || !NativeLibrary.TryGetExport(lib, "glad_glDrawElements", out var e)
            || !NativeLibrary.TryGetExport(lib, "glad_glDrawArraysInstanced", out var ai)
            || !NativeLibrary.TryGetExport(lib, "glad_glDrawElementsInstanced", out var ei)) return;
        var pa = (void**)a; var pe = (void**)e; var pai = (void**)ai; var pei = (void**)ei;
        if (*pa == null || *pe == null || *pai == null || *pei == null) return;
        drawArrays = (delegate* unmanaged<uint, int, int, void>)*pa;
        drawElements = (delegate* unmanaged<uint, int, uint, void*, void>)*pe;
        drawArraysInstanced = (delegate* unmanaged<uint, int, int, int, void>)*pai;
        drawElementsInstanced = (delegate* unmanaged<uint, int, uint, void*, int, void>)*pei;
        *pa = (delegate* unmanaged<uint, int, int, void>)&DrawArrays;
        *pe = (delegate* unmanaged<uint, int, uint, void*, void>)&DrawElements;
        *pai = (delegate* unmanaged<uint, int, int, int, void>)&DrawArraysInstanced;
        *pei = (delegate* unmanaged<uint, int, uint, void*, int, void>)&DrawElementsInstanced;
        Installed = true;
    }

    [UnmanagedCallersOnly]
    private static void DrawArrays(uint mode, int first, int count)
    {
        if (count > 0) Count++;
        drawArrays(mode, first, count);
    }

    [UnmanagedCallersOnly]
    private static void DrawElements(uint mode, int count, uint type, void* indices)
    {
        if (count > 0) Count++;
        drawElements(mode, count, type, indices);
    }

    [UnmanagedCallersOnly]
    private static void DrawArraysInstanced(uint mode, int first, int count, int instances)
    {
        if (count > 0 && instances > 0) Count++;
        drawArraysInstanced(mode, first, count, instances);
    }

    [UnmanagedCallersOnly]
    private static void DrawElementsInstanced(uint mode, int count, uint type, void* indices, int instances)
    {
        if (count > 0 && instances > 0) Count++;
        drawElementsInstanced(mode, count, type, indices, instances);
    }
}

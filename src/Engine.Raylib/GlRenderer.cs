using System.Runtime.InteropServices;

namespace HoleTown.Engine.Raylib;

/// <summary>What draws the window: the GL renderer's name, and whether it rasterises on the CPU.</summary>
public static class GlRenderer
{
    private const uint RendererName = 0x1F01;   // GL_RENDERER

    // Names the common CPU rasterisers give themselves (Mesa's three, the browsers' and the two systems' own).
    private static readonly string[] SoftwareNames =
        ["llvmpipe", "softpipe", "swrast", "SwiftShader", "Software Rasterizer", "Software Renderer", "GDI Generic", "Basic Render"];

    /// <summary>The current context's renderer, or null when the GL library or the call is not there.</summary>
    public static unsafe string? Name()
    {
        foreach (var file in LibraryNames())
        {
            if (!NativeLibrary.TryLoad(file, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "glGetString", out var fn)) continue;
            var name = ((delegate* unmanaged<uint, byte*>)fn)(RendererName);
            return name is null ? null : Marshal.PtrToStringUTF8((nint)name);
        }
        return null;
    }

    /// <summary>Whether a renderer of this name draws on the CPU; an unknown one is taken for a graphics card.</summary>
    public static bool IsSoftware(string? name) =>
        name is not null && Array.Exists(SoftwareNames, n => name.Contains(n, StringComparison.OrdinalIgnoreCase));

    private static string[] LibraryNames() =>
        OperatingSystem.IsWindows() ? ["opengl32.dll"] :
        OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"] :
        ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
}

using System.Runtime.InteropServices;

namespace Blockfield.Engine.Raylib;
/// <summary>
/// Limits a texture's mipmap chain to the levels it has. raylib uploads a short chain but leaves
/// OpenGL expecting the full one, and a texture with missing levels samples as black; rlgl has
/// no call for the highest level, so the two OpenGL 1.0 entry points are taken from the system library.
/// </summary>
internal static unsafe class GlTextureLevels
{
    private const uint Texture2D = 0x0DE1;
    private const uint TextureMaxLevel = 0x813D;

    private static bool loaded;
    private static delegate* unmanaged<uint, uint, void> bindTexture;
    private static delegate* unmanaged<uint, uint, int, void> texParameteri;

    /// <summary>False when the OpenGL library could not be found; a short chain must not be uploaded then.</summary>
    public static bool CanLimitLevels => Load();

    /// <summary>Sets the highest level OpenGL samples from; false without the OpenGL library.</summary>
    public static bool TrySetMaxLevel(uint texture, int maxLevel)
    {
        if (!Load())
        {
            return false;
        }

        bindTexture(Texture2D, texture);
        texParameteri(Texture2D, TextureMaxLevel, maxLevel);
        bindTexture(Texture2D, 0);
        return true;
    }

    private static bool Load()
    {
        if (loaded)
        {
            return bindTexture != null;
        }

        loaded = true;
        string name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(name, out IntPtr library)
            || !NativeLibrary.TryGetExport(library, "glBindTexture", out IntPtr bind)
            || !NativeLibrary.TryGetExport(library, "glTexParameteri", out IntPtr parameter))
        {
            return false;
        }

        // The library stays loaded for the process: the pointers must stay valid.
        bindTexture = (delegate* unmanaged<uint, uint, void>)bind;
        texParameteri = (delegate* unmanaged<uint, uint, int, void>)parameter;
        return true;
    }
}

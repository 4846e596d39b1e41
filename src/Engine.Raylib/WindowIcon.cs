using Rl = Raylib_cs;
using static Raylib_cs.Raylib;
using Debug = HoleTown.Engine.Core.Debug;

namespace HoleTown.Engine.Raylib;

/// <summary>
/// The window's icon, from the PNG set in assets/icon (drawn by tools/Icon/draw.sh). The window system picks the
/// size it shows (the title bar, the task switcher, the panel), so every size up to 256 is handed over. macOS
/// windows have no icon of their own (the app bundle's .icns is the Dock's), and a missing or unreadable file is
/// logged and leaves the system's default: the game plays the same without it.
/// </summary>
internal static class WindowIcon
{
    /// <summary>The sizes handed to the window, smallest first.</summary>
    public static readonly int[] Sizes = [16, 32, 48, 64, 128, 256];

    /// <summary>The PNG of one size, under the content folder.</summary>
    public static string File(string assetsPath, int size) => Path.Combine(assetsPath, "icon", $"icon-{size}.png");

    public static unsafe void Set(string assetsPath)
    {
        if (OperatingSystem.IsMacOS()) return;
        var images = new List<Rl.Image>(Sizes.Length);
        foreach (int size in Sizes)
        {
            var file = File(assetsPath, size);
            if (!System.IO.File.Exists(file))
            {
                Debug.LogWarning($"window: no icon {file}; the window keeps the system's icon at that size");
                continue;
            }
            var image = LoadImage(file);
            if (image.Width != size || image.Height != size)
            {
                Debug.LogWarning($"window: the icon {file} is {image.Width} × {image.Height}, not {size} × {size}; left out");
                UnloadImage(image);
                continue;
            }
            ImageFormat(ref image, Rl.PixelFormat.UncompressedR8G8B8A8);   // what the window system takes
            images.Add(image);
        }
        if (images.Count == 0) return;
        var array = images.ToArray();
        fixed (Rl.Image* first = array) SetWindowIcons(first, array.Length);
        foreach (var image in array) UnloadImage(image);
    }
}

/*
 * Checks which assets folder Launcher.ContentFolder picks for a given executable folder, then that
 * a game laid out as a macOS app bundle really starts from it. The theory builds small empty
 * folder trees and compares paths only. The bundle test copies the built game into a scratch
 * bundle and runs it as a child process.
 */
namespace HoleTown.Tests;

/// <summary>Where the executable finds assets/: beside itself, or in a macOS app bundle's Contents/Resources.</summary>
public class ContentFolderTests
{
    /// <summary>
    /// The second row has assets in both places and the folder beside the executable wins. The last
    /// two rows lack one of the names Contents and MacOS, so they do not count as a bundle.
    /// </summary>
    [Theory]
    // layout under a scratch folder ("+" marks the folders that exist), the executable's folder, where content is
    [InlineData("game/+assets", "game", "game/assets")]
    [InlineData("HoleTown.app/Contents/MacOS/+assets HoleTown.app/Contents/Resources/+assets", "HoleTown.app/Contents/MacOS", "HoleTown.app/Contents/MacOS/assets")]
    [InlineData("HoleTown.app/Contents/+MacOS HoleTown.app/Contents/Resources/+assets", "HoleTown.app/Contents/MacOS", "HoleTown.app/Contents/Resources/assets")]
    [InlineData("HoleTown.app/Contents/+MacOS", "HoleTown.app/Contents/MacOS/", "HoleTown.app/Contents/Resources/assets")]
    [InlineData("Other/+MacOS Other/Resources/+assets", "Other/MacOS", "Other/MacOS/assets")]
    [InlineData("game/+Contents", "game/Contents", "game/Contents/assets")]
    public void ContentFolder_IsBesideTheExecutable_OrInItsAppBundlesResources(string layout, string executable, string expected)
    {
        var root = Scratch.NewPath("layout");
        // CreateDirectory makes the parents too, so only the deepest folders need listing;
        // "game/+assets" creates game and game/assets.
        foreach (var folder in layout.Split(' '))
            Directory.CreateDirectory(Path.Combine(root, folder.Replace("+", "", StringComparison.Ordinal)));
        // The answer is a path and need not exist: the fourth row has no assets at all, yet
        // Resources is still named.
        Assert.Equal(Path.Combine(root, expected), Launcher.ContentFolder(Path.Combine(root, executable)));
    }

    [Fact]
    public void TheGameInAnAppBundle_ReadsItsContentFromTheBundlesResources()
    {
        var bundle = Path.Combine(Scratch.NewPath("bundle"), "HoleTown.app", "Contents");
        var executable = Path.Combine(bundle, "MacOS");
        Directory.CreateDirectory(executable);
        // Only files at the top level are copied, so no assets folder lands beside the executable
        // and the run has to find the one in Resources.
        foreach (var f in Directory.EnumerateFiles(AppContext.BaseDirectory))
            if (f.EndsWith(".dll", StringComparison.Ordinal) || f.EndsWith(".json", StringComparison.Ordinal)) File.Copy(f, Path.Combine(executable, Path.GetFileName(f)));
        var source = Path.Combine(AppContext.BaseDirectory, "assets");
        foreach (var f in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the subfolders of assets, so the content has the same shape
            // under Resources.
            var to = Path.Combine(bundle, "Resources", "assets", Path.GetRelativePath(source, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }

        var r = Executable.Run(Path.Combine(executable, "HoleTown.dll"), ["--headless", "--frames", "30"]);
        Assert.True(r.ExitCode == 0, r.Errors);
    }
}

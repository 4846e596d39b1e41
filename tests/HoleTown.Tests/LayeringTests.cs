using System.Reflection;
using System.Runtime.CompilerServices;

namespace HoleTown.Tests;

/// <summary>
/// The assemblies' layers, read from the built assemblies themselves: the engine knows nothing of the game, the
/// platform stand-ins or the window; the game and the platform know nothing of the window; only the window
/// and the executable reach the native library; and no shipped assembly lets another see its internals (only
/// tests, the benchmarks and the fuzzer may). A reference the compiler keeps is one that code really uses.
/// </summary>
public class LayeringTests
{
    private const string Engine = "HoleTown.Engine", Window = "HoleTown.Engine.Raylib", Game = "HoleTown.Game";
    private const string Platform = "HoleTown.Platform", Executable = "HoleTown", NativeLibrary = "Raylib-cs";

    /// <summary>The assemblies that ship with the game.</summary>
    private static readonly string[] Shipped = [Engine, Window, Game, Platform, Executable];

    private static Assembly Load(string name) => Assembly.Load(new AssemblyName(name));

    private static string[] ReferencesOf(string assembly) =>
        [.. Load(assembly).GetReferencedAssemblies().Select(a => a.Name!)];

    [Theory]
    [InlineData(Engine, Game)]
    [InlineData(Engine, Window)]
    [InlineData(Engine, Platform)]
    [InlineData(Engine, NativeLibrary)]
    [InlineData(Game, Window)]
    [InlineData(Game, NativeLibrary)]
    [InlineData(Platform, Game)]
    [InlineData(Platform, NativeLibrary)]
    public void Assembly_DoesNotReference_ALayerItMayNotUse(string from, string to)
    {
        var references = ReferencesOf(from);
        Assert.False(references.Contains(to), $"{from} references {to}, which it may not use; it references {string.Join(", ", references.Order())}");
    }

    [Fact]
    public void References_AreReadFromTheBuiltAssemblies()
    {
        // the edges that must be there, so that the forbidden ones above are looked for where they would show
        Assert.Contains(Engine, ReferencesOf(Game));
        Assert.Contains(Platform, ReferencesOf(Game));
        Assert.Contains(Engine, ReferencesOf(Window));
        Assert.Contains(NativeLibrary, ReferencesOf(Window));
    }

    [Fact]
    public void NoShippedAssembly_ShowsItsInternals_ToAnother()
    {
        var offending = new List<string>();
        foreach (var name in Shipped)
            foreach (var a in Load(name).GetCustomAttributes<InternalsVisibleToAttribute>())
            {
                // the attribute's name may carry a public key after a comma
                string friend = a.AssemblyName.Split(',')[0].Trim();
                if (Shipped.Contains(friend)) offending.Add($"{name} → {friend}");
            }
        Assert.True(offending.Count == 0, "internals shown to a shipped assembly: " + string.Join("; ", offending));
    }
}

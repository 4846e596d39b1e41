using System.Reflection;
using System.Runtime.CompilerServices;
using System.Xml.Linq;

namespace HoleTown.Tests;

/// <summary>
/// The assemblies' layers as an allow-list: <see cref="MayUse"/> says, for every assembly that ships with the
/// game, which of our assemblies and which libraries it may reference, and anything else fails. Two views are
/// read: the project files under src/ (their project and package references) and the built assemblies (the
/// references the compiler kept, which are the ones code really uses; the .NET runtime's own are always
/// allowed). No shipped assembly lets another see its internals (only tests, the benchmarks and the fuzzer
/// may). The tools and tests are not shipped and may reference what they need.
/// </summary>
public class LayeringTests
{
    private const string Engine = "HoleTown.Engine", Window = "HoleTown.Engine.Raylib", Game = "HoleTown.Game";
    private const string Platform = "HoleTown.Platform", Executable = "HoleTown";

    /// <summary>What each shipped assembly may reference: our assemblies by name, libraries by package.</summary>
    private static readonly Dictionary<string, string[]> MayUse = new()
    {
        [Engine] = ["YamlDotNet", "Jitter2", "Clipper2"],
        [Platform] = [Engine],
        [Game] = [Engine, Platform],
        [Window] = [Engine, "Raylib-cs"],
        [Executable] = [Engine, Window, Platform, Game, "System.CommandLine"],
    };

    /// <summary>The assemblies a library's package brings, where their names differ from the package's.</summary>
    private static readonly Dictionary<string, string[]> AssembliesOf = new()
    {
        ["Clipper2"] = ["Clipper2Lib"],
    };

    public static TheoryData<string> Shipped => [.. MayUse.Keys];

    private static Assembly Load(string name) => Assembly.Load(new AssemblyName(name));

    private static string[] ReferencesOf(string assembly) =>
        [.. Load(assembly).GetReferencedAssemblies().Select(a => a.Name!)];

    /// <summary>The assembly names an entry of <see cref="MayUse"/> allows.</summary>
    private static IEnumerable<string> AllowedAssemblies(string assembly) =>
        MayUse[assembly].SelectMany(e => AssembliesOf.TryGetValue(e, out var names) ? names : [e]);

    /// <summary>Whether the runtime itself provides the assembly (System.Runtime, System.Linq, ...), not a package.</summary>
    private static bool IsRuntimeAssembly(string name) =>
        File.Exists(Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, name + ".dll"));

    [Theory]
    [MemberData(nameof(Shipped))]
    public void BuiltAssembly_ReferencesOnly_WhatTheTableAllows(string assembly)
    {
        var allowed = AllowedAssemblies(assembly).ToHashSet();
        var outside = ReferencesOf(assembly).Where(r => !allowed.Contains(r) && !IsRuntimeAssembly(r)).Order().ToList();
        Assert.True(outside.Count == 0,
            $"{assembly} references {string.Join(", ", outside)}, which the table does not allow (it may use {string.Join(", ", MayUse[assembly])})");
    }

    [Theory]
    [MemberData(nameof(Shipped))]
    public void ProjectFile_ReferencesOnly_WhatTheTableAllows(string assembly)
    {
        var projects = ShippedProjects();
        var file = projects.Single(p => p.Value == assembly).Key;
        var project = XDocument.Load(file);
        var outside = new List<string>();
        foreach (var r in project.Descendants("ProjectReference"))
        {
            // a compiler plug-in (tools/Analyzers) runs in the build and ships nothing
            if ((string?)r.Attribute("OutputItemType") == "Analyzer" && (string?)r.Attribute("ReferenceOutputAssembly") == "false") continue;
            var referenced = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, r.Attribute("Include")!.Value.Replace('\\', '/')));
            var name = projects.TryGetValue(referenced, out var n) ? n : "project " + referenced;
            if (!MayUse[assembly].Contains(name)) outside.Add(name);
        }
        foreach (var r in project.Descendants("PackageReference"))
        {
            var package = r.Attribute("Include")!.Value;
            if (!MayUse[assembly].Contains(package)) outside.Add("package " + package);
        }
        Assert.True(outside.Count == 0,
            $"{Path.GetFileName(file)} references {string.Join(", ", outside)}, which the table does not allow (it may use {string.Join(", ", MayUse[assembly])})");
    }

    [Fact]
    public void EveryProjectUnderSrc_HasARowInTheTable()
    {
        var names = ShippedProjects().Values.Order().ToArray();
        Assert.Equal(MayUse.Keys.Order(), names);
    }

    [Fact]
    public void References_AreReadFromTheBuiltAssemblies()
    {
        // edges that must be there, so that the ones outside the table are looked for where they would show
        Assert.Contains(Engine, ReferencesOf(Game));
        Assert.Contains(Platform, ReferencesOf(Game));
        Assert.Contains(Engine, ReferencesOf(Window));
        Assert.Contains("Raylib-cs", ReferencesOf(Window));
        Assert.Contains("Jitter2", ReferencesOf(Engine));
        Assert.False(IsRuntimeAssembly("Raylib-cs"));
        Assert.True(IsRuntimeAssembly("System.Runtime"));
    }

    [Fact]
    public void NoShippedAssembly_ShowsItsInternals_ToAnother()
    {
        var offending = new List<string>();
        foreach (var name in MayUse.Keys)
            foreach (var a in Load(name).GetCustomAttributes<InternalsVisibleToAttribute>())
            {
                // the attribute's name may carry a public key after a comma
                string friend = a.AssemblyName.Split(',')[0].Trim();
                if (MayUse.ContainsKey(friend)) offending.Add($"{name} → {friend}");
            }
        Assert.True(offending.Count == 0, "internals shown to a shipped assembly: " + string.Join("; ", offending));
    }

    /// <summary>Every project file under src/ (full path) with the name of the assembly it builds.</summary>
    private static Dictionary<string, string> ShippedProjects()
    {
        var src = Path.Combine(RepositoryRoot(), "src");
        var projects = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(src, "*.csproj", SearchOption.AllDirectories))
        {
            var declared = XDocument.Load(file).Descendants("AssemblyName").Select(e => e.Value).FirstOrDefault();
            projects[Path.GetFullPath(file)] = declared ?? Path.GetFileNameWithoutExtension(file);
        }
        return projects;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "HoleTown.sln"))) return dir.FullName;
        throw new InvalidOperationException("no HoleTown.sln above " + AppContext.BaseDirectory);
    }
}

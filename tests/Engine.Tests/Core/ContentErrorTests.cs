/*
 * Checks that mistakes in scene and prefab YAML are reported with file, line, column and a helpful
 * message. Most tests pass a scene text to LoadFails, which expects the load to throw, and look at
 * the errors in the exception. The last one writes real files and collects their errors with
 * Validate, which returns them and does not throw.
 */
using HoleTown.Engine.Content;
using HoleTown.Engine.UI;

namespace HoleTown.Engine.Tests.Core;

public class ContentErrorTests
{
    /// <summary>
    /// The host is disposed before the exception is returned, so callers may use only what the
    /// exception itself carries.
    /// </summary>
    private static ContentException LoadFails(string sceneYaml)
    {
        using var host = TestHost.Create();
        host.AddScene("Broken", sceneYaml);
        return Assert.Throws<ContentException>(() => host.LoadScene("Broken"));
    }

    /// <summary>
    /// An unknown key is reported where the key starts (valu, column 19), a bad value where the
    /// value starts (lots, column 26), and a list of the wrong length at its bracket. 1e40 is
    /// refused because it is beyond the largest float, about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("format: 1\nobjects:\n  - name: A\n    components:\n      - Linker: { valu: 3 }\n", 5, 19, "Linker has no field 'valu' (did you mean 'value'?)")]
    [InlineData("format: 1\nobjects:\n  - name: A\n    components:\n      - Linker: { value: lots }\n", 5, 26, "expected a whole number, found 'lots'")]
    [InlineData("format: 1\nobjects:\n  - name: A\n    components:\n      - Linkr\n", 5, 9, "no component type 'Linkr'")]
    [InlineData("format: 1\nobjects:\n  - name: A\n    positon: [0, 0, 0]\n", 4, 5, "an object has no key 'positon'")]
    [InlineData("format: 1\nobjects:\n  - name: A\n    position: [0, 0]\n", 4, 15, "expected 3 numbers, found 2")]
    [InlineData("format: 1\nobjects:\n  - name: A\n    components:\n      - Linker: { self: { ref: Nobody } }\n", 5, 32, "no object 'Nobody' in this file")]
    [InlineData("format: 1\nobjects:\n  - name: A\n    position: [0, 1e40, 0]\n", 4, 19, "expected a number, found '1e40'")]
    [InlineData("format: 2\nobjects: []\n", 1, 9, "unknown format '2'")]
    [InlineData("objects: []\n", 1, 1, "the file must start with 'format: 1'")]
    [InlineData("format: 1\nobjects:\n  - name: A\n   bad indent: 1\n", 4, 4, "")]
    public void Errors_NameFileLineAndColumn(string yaml, int line, int column, string message)
    {
        var e = LoadFails(yaml);
        var first = e.Errors[0];
        // A scene added from text has no path on disk, so its errors use memory/ and the scene's
        // name.
        Assert.Equal("memory/Broken.yaml", first.File);
        Assert.Equal((line, column), (first.Line, first.Column));
        Assert.Contains(message, first.Message);
        Assert.StartsWith($"memory/Broken.yaml({line},{column}): error: ", first.ToString());
    }

    [Fact]
    public void AllErrorsOfAFile_AreReportedTogether()
    {
        var e = LoadFails("format: 1\nobjects:\n  - name: A\n    components:\n      - Linker: { valu: 3, numbers: [1, x] }\n  - name: B\n    colour: red\n");
        // The three are the unknown field valu, the x among the numbers and the unknown key colour
        // on the second object. Reading therefore goes on after an error, even within one
        // component.
        Assert.Equal(3, e.Errors.Count);
    }

    [Fact]
    public void MethodBindings_AreCheckedWhenTheSceneLoads()
    {
        var e = LoadFails("""
            format: 1
            objects:
              - name: Panel
                components:
                  - Button: { onClick: [ { target: Panel, method: Linker.Nothing } ] }
                  - Linker
            """);
        // The button is never clicked: the method name is looked up during the load, so a misspelt
        // one fails there.
        Assert.Contains("Linker has no method 'Nothing'", e.Errors[0].Message);
    }

    [Fact]
    public void Validate_ListsTheErrorsOfEveryFile()
    {
        var assets = TestHost.EmptyAssets();
        // EmptyAssets must already have made the scenes and prefabs folders, since the writes
        // below do not create them.
        File.WriteAllText(Path.Combine(assets, "build.yaml"), "format: 1\nscenes: [Good, Bad]\n");
        File.WriteAllText(Path.Combine(assets, "scenes", "Good.yaml"), "format: 1\nobjects:\n  - name: A\n");
        File.WriteAllText(Path.Combine(assets, "scenes", "Bad.yaml"), "format: 1\nobjects:\n  - name: A\n    components: [ Nope ]\n");
        File.WriteAllText(Path.Combine(assets, "prefabs", "Thing.yaml"), "format: 1\nobject:\n  name: T\n  scale: big\n");
        using var host = TestHost.Create(assets: assets);
        var errors = host.Validate();
        // Good.yaml adds no error, and one bad file does not hide the next. Thing.yaml is checked
        // although build.yaml does not list it.
        Assert.True(errors.Count == 2, string.Join("\n", errors));
        Assert.Contains(errors, e => e.File.EndsWith("scenes/Bad.yaml") && e.Line == 4);
        Assert.Contains(errors, e => e.File.EndsWith("prefabs/Thing.yaml") && e.Line == 4);
    }
}

/*
 * Checks two widths measured on a live object: Footprint.Of, its width as it stands, and
 * Footprint.Passage, the narrowest hole it passes end first. Each row of Objects is a scrap of
 * scene YAML with both expected values. The one test wraps the scrap into a scene, loads it in a
 * headless host and measures the resulting transform, so rotation, scale and child offsets have
 * been through the real scene loader.
 */
namespace HoleTown.Game.Tests.Stage;

/// <summary>
/// How wide an object is seen from above, whatever colliders it carries and wherever they sit: the circle about
/// its origin that holds every solid collider's ground plan. One collider on the root reads as it always has.
/// </summary>
public class FootprintTests
{
    /// <summary>
    /// Both widths are diameters. An offset adds twice itself to the footprint: the box moved by
    /// 0.5 gives √2 + 2 × 0.5. The passage ignores offsets and takes the diagonal of a box's two
    /// shortest sides: 2 × 1 × 2 gives √(1 + 4) = √5. With several colliders the largest value
    /// counts for each width.
    /// </summary>
    public static TheoryData<string, string, float, float> Objects => new()
    {
        // the object's components and children (YAML), its footprint, the narrowest hole it passes end first
        { "one box on the root", "components:\n  - Rigidbody: {}\n  - BoxCollider: { size: [1, 1, 1], center: [0, 0.5, 0] }", MathF.Sqrt(2f), MathF.Sqrt(2f) },
        { "one box on the root, off its centre", "components:\n  - Rigidbody: {}\n  - BoxCollider: { size: [1, 1, 1], center: [0.5, 0.5, 0] }", MathF.Sqrt(2f) + 1f, MathF.Sqrt(2f) },
        { "one sphere on the root", "components:\n  - Rigidbody: {}\n  - SphereCollider: { radius: 0.5 }", 1f, 1f },
        { "a box on a child", "components:\n  - Rigidbody: {}\nchildren:\n  - name: Body\n    components:\n      - BoxCollider: { size: [2, 1, 2] }", MathF.Sqrt(8f), MathF.Sqrt(5f) },
        { "a box on a child placed off the centre", "components:\n  - Rigidbody: {}\nchildren:\n  - name: Body\n    position: [1, 0, 0]\n    components:\n      - BoxCollider: { size: [1, 1, 1] }", MathF.Sqrt(2f) + 2f, MathF.Sqrt(2f) },
        { "a box on a scaled child", "components:\n  - Rigidbody: {}\nchildren:\n  - name: Body\n    scale: [2, 1, 2]\n    components:\n      - BoxCollider: { size: [1, 1, 1] }", MathF.Sqrt(8f), MathF.Sqrt(5f) },
        { "a long box on a child stood on its end", "components:\n  - Rigidbody: {}\nchildren:\n  - name: Post\n    rotation: [0, 0, 90]\n    components:\n      - BoxCollider: { size: [4, 0.2, 0.2] }", MathF.Sqrt(0.08f), MathF.Sqrt(0.08f) },
        { "two boxes on the root", "components:\n  - Rigidbody: {}\n  - BoxCollider: { size: [1, 1, 1] }\n  - BoxCollider: { size: [3, 1, 0.5] }", MathF.Sqrt(9.25f), MathF.Sqrt(2f) },
        { "a box and a sphere on the root", "components:\n  - Rigidbody: {}\n  - BoxCollider: { size: [1, 1, 1] }\n  - SphereCollider: { radius: 1 }", 2f, 2f },
        { "a trigger on a child holds nothing up", "components:\n  - Rigidbody: {}\n  - BoxCollider: { size: [1, 1, 1] }\nchildren:\n  - name: Zone\n    components:\n      - SphereCollider: { isTrigger: true, radius: 5 }", MathF.Sqrt(2f), MathF.Sqrt(2f) },
        { "no collider: the scale", "scale: [3, 1, 2]\ncomponents:\n  - Rigidbody: {}", 3f, 3f },
    };

    [Theory]
    [MemberData(nameof(Objects))]
    public void TheFootprint_HoldsEverySolidCollider_OnTheRootOrAChild(string what, string yaml, float footprint, float passage)
    {
        using var host = GameTestHost.Create();
        // Four spaces put the row's YAML inside the list item "It"; with less, its keys would not
        // belong to the object.
        host.AddScene("Footprint", "format: 1\nobjects:\n  - name: It\n" + string.Join('\n', yaml.Split('\n').Select(l => "    " + l)) + "\n");
        host.LoadScene("Footprint");
        var it = host.Find("It").transform;

        Assert.True(MathF.Abs(footprint - Footprint.Of(it)) < 1e-4f, $"{what}: footprint {Footprint.Of(it)}, not {footprint}");
        Assert.True(MathF.Abs(passage - Footprint.Passage(it)) < 1e-4f, $"{what}: passage {Footprint.Passage(it)}, not {passage}");
    }
}

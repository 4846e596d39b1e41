using HoleTown.Game.Bot;

namespace HoleTown.Game.Tests.Stage;

/// <summary>
/// A fitting object that the hole only grazes: the catch takes it as soon as its centre of mass is over the
/// opening, even for one step and with most of it still on solid ground, so that it tips in; one whose centre
/// stays outside the rim is left standing. The edge is the hole's radius, whatever the object's size.
/// </summary>
public class GrazingCatchTests
{
    [Theory]
    //          kind     level  share of the radius the path passes the centre at, and whether it is swallowed
    [InlineData("Cone",  5,     0.90f, true)]
    [InlineData("Cone",  5,     0.95f, true)]
    [InlineData("Cone",  5,     0.99f, true)]
    [InlineData("Cone",  5,     1.01f, false)]
    [InlineData("Cone",  5,     1.05f, false)]
    [InlineData("Cone",  5,     1.20f, false)]
    [InlineData("Bench", 5,     0.90f, true)]
    [InlineData("Bench", 5,     0.95f, true)]
    [InlineData("Bench", 5,     0.99f, true)]
    [InlineData("Bench", 5,     1.01f, false)]
    [InlineData("Bench", 5,     1.05f, false)]
    [InlineData("Bench", 5,     1.20f, false)]
    [InlineData("Cone",  0,     0.95f, true)]     // the smallest hole: half the cone still on the ground
    [InlineData("Cone",  0,     1.05f, false)]
    [InlineData("Bench", 2,     0.95f, true)]     // the first level the bench fits flat
    [InlineData("Bench", 2,     1.05f, false)]
    public void AGrazedObject_IsSwallowed_ExactlyWhenItsCentrePassesInsideTheRim(string kind, int level, float share, bool swallowed)
    {
        using var host = GameTestHost.Create();
        host.LoadScene("Title");
        var table = new SweepTable(host, File.ReadAllText(Path.Combine(GameTestHost.RealAssets, "scenes", "stage01.yaml")));
        float radius = host.Manager().data.holeLevels[level].scale * 0.5f;

        var result = table.Cross(kind, level, SweepLever.All[0], share * radius);

        Assert.Equal(swallowed ? SweepOutcome.Swallowed : SweepOutcome.Left, result.Outcome);
        Assert.True(result.Shoved < 0.05f, $"moved {result.Shoved:0.00}");   // what is left stands where it stood
    }
}

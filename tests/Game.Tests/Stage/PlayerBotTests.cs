using System.Numerics;
using HoleTown.Game.Bot;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Rendering;
using Object = HoleTown.Engine.Core.Object;

namespace HoleTown.Game.Tests.Stage;

/// <summary>The player model: where it aims, what it sees, that a seed repeats, and a campaign's record.</summary>
public class PlayerBotTests
{
    private static SeenObject Fit(float x, float z) => new(new Vector2(x, z), true);
    private static SeenObject Wide(float x, float z) => new(new Vector2(x, z), false);

    public static TheoryData<string, SeenObject[], float?, float?> Aims => new()
    {
        // a group of four a little farther beats a single object close by
        { "group over a near single", [Fit(1f, 0f), Fit(0f, 4f), Fit(0.4f, 4f), Fit(0f, 4.4f), Fit(0.4f, 4.4f)], 0.2f, 4.2f },
        { "objects too big are not goals", [Wide(1f, 0f), Wide(1.2f, 0f), Fit(-3f, 0f)], -3f, 0f },
        { "nothing fits", [Wide(1f, 0f)], null, null },
        { "nothing seen", [], null, null },
    };

    [Theory]
    [MemberData(nameof(Aims))]
    public void Choose_AimsAtTheMiddleOfTheBestGroup(string why, SeenObject[] seen, float? x, float? z)
    {
        var goal = PlayerAim.Choose(seen, Vector2.Zero, 1f);
        if (x is null) { Assert.True(goal is null, why); return; }
        Assert.True(goal is not null, why);
        Assert.Equal(x.Value, goal!.Value.At.X, 3);
        Assert.Equal(z!.Value, goal.Value.At.Y, 3);
    }

    [Theory]
    [InlineData(3, 0.3f, 1f)]     // through a group at full lever, however close
    [InlineData(1, 3f, 1f)]       // a lone object far off: full lever too
    [InlineData(1, 0.3f, 0.35f)]  // a lone object under the hole: eased, so as not to overshoot
    public void LeverShare_IsFullThroughGroups(int count, float distance, float share) =>
        Assert.Equal(share, PlayerAim.LeverShare(new SweepGoal(Vector2.Zero, count, 1f), distance, 1f), 3);

    private static (GameHost host, GameManager gm, PlayerBot bot) Stage01(int seed)
    {
        var host = GameTestHost.Create();
        var bot = new PlayerBot(host, seed);
        host.LoadScene("stage01");
        return (host, host.Manager(), bot);
    }

    [Fact]
    public void TheModel_SeesOnlyWhatTheLiveCameraShows_AndForgetsWhatIsOutOfView()
    {
        var (host, gm, bot) = Stage01(1);
        using (host)
        {
            var io = gm.work.io;
            host.StepUntil(() => io.state == IoPartState.Play, 10, "the model to press START");
            host.StepSeconds(0.5);
            Assert.NotEmpty(bot.LastSeen);
            var camera = Camera.main!;
            var look = camera.transform.rotation;
            // turned to the sky: nothing new is seen, and with the hole out of view the finger comes up and the
            // hole stops; what was seen is remembered for a few seconds, then forgotten
            camera.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
            host.StepSeconds(1);
            Assert.NotEmpty(bot.LastSeen);
            var before = io.transHole!.position;
            int dropped = io.dropItems;
            host.StepSeconds(4);
            Assert.Empty(bot.LastSeen);
            Assert.Equal(dropped, io.dropItems);
            Assert.Equal(before, io.transHole.position);
            // turned back: it sees the stage again and goes for it
            camera.transform.rotation = look;
            host.StepSeconds(4);
            Assert.NotEmpty(bot.LastSeen);
            Assert.True(io.dropItems > dropped, "nothing swallowed once the stage was in view");
        }
    }

    [Fact]
    public void TheModel_WithNothingInView_LooksAroundUntilItFindsWhatIsLeft()
    {
        var (host, gm, bot) = Stage01(2);
        using (host)
        {
            var io = gm.work.io;
            host.StepUntil(() => io.state == IoPartState.Play, 10, "the model to press START");
            // one cone left, in the far corner, out of view from the start
            var cone = host.Find("Cone (1)");
            foreach (var d in HoleTown.Engine.Core.Object.FindObjectsOfType<DropdNumber>())
                if (!ReferenceEquals(d.gameObject, cone)) d.gameObject.SetActive(false);
            cone.transform.position = new Vector3(-3.8f, 0f, 5.8f);
            host.Step();
            Assert.DoesNotContain(bot.LastSeen, s => s.Fits);
            host.StepUntil(() => io.dropItems > 0, 25, "the model to find the cone in the corner");
            Assert.True(bot.LooksAround > 0);
        }
    }

    [Fact]
    public void TheModel_RepeatsWithItsSeed_ChangesTheLeverAtMostFiveTimesASecond()
    {
        (string order, int changes) Play(int seed)
        {
            var (host, gm, bot) = Stage01(seed);
            using (host)
            {
                host.StepSeconds(14);
                return (string.Join(",", gm.work.io.dropItemList.Select(o => o.name)), bot.LeverChanges);
            }
        }
        var first = Play(3);
        Assert.Equal(first, Play(3));
        Assert.NotEqual(first.order, Play(4).order);
        // about 12 s of the 14 are play, five lever changes a second at most
        Assert.InRange(first.changes, 10, 5 * 12);
    }

    [Fact]
    public void Campaign_RecordsTheFirstStage_FromAFreshSave()
    {
        using var host = GameTestHost.Create();
        _ = new PlayerBot(host, 1);
        var records = new Campaign(host, maxTries: 3).Play("Title", "stage01");
        var stage = Assert.Single(records);
        Assert.Equal("stage01", stage.Stage);
        Assert.True(stage.Cleared, $"not cleared in {stage.Tries} tries");
        Assert.InRange(stage.Tries, 1, 3);
        Assert.InRange(stage.TimeLeftShare, 0.01f, 1f);
        Assert.True(stage.Coins > 0);
        // a fresh save holds 50 coins, the price of the first size upgrade, which a player buys
        Assert.True(stage.Upgrades >= 1);
    }
}

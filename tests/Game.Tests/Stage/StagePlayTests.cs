/*
 * Plays the first stage headlessly with the autoplay bot, checking that one seed gives a
 * repeatable outcome and that the bot clears the stage in time. Autoplay makes the host current,
 * seeds the random generator, attaches the bot and only then loads the scene; the tests step the
 * host and read gm.work.io. The caller owns the returned host and has to dispose it.
 */
using HoleTown.Game.Bot;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;

namespace HoleTown.Game.Tests.Stage;

/// <summary>Headless plays of the real first stage.</summary>
public class StagePlayTests
{
    private static (GameHost host, GameManager gm, AutoplayBot bot) Autoplay(string scene = "stage01", int seed = 1)
    {
        var host = GameTestHost.Create();
        host.MakeCurrent();
        // Seeded before the bot and the scene exist, so a draw made while either starts up follows
        // the seed too.
        HoleTown.Engine.Core.Random.InitState(seed);
        var bot = new AutoplayBot(host);
        host.LoadScene(scene);
        return (host, host.Manager(), bot);
    }

    private static string SwallowOrder(GameManager gm) =>
        string.Join(",", gm.work.io.dropItemList.Select(o => o.name)) + " points=" + gm.work.io.points;

    [Fact]
    public void SeededAutoplay_GivesTheSameOutcome_EveryRun()
    {
        string Play()
        {
            var (host, gm, _) = Autoplay();
            using (host)
            {
                host.StepSeconds(12);
                return SwallowOrder(gm) + " frame=" + host.Frame;
            }
        }
        var first = Play();
        Assert.Equal(first, Play());
        Assert.Contains("_Cone", first);
    }

    [Fact]
    public void TheBot_ClearsTheFirstStage_WithinItsTime()
    {
        var (host, gm, _) = Autoplay();
        using (host)
        {
            var io = gm.work.io;
            host.StepUntil(() => io.state == IoPartState.ResultEvent, 60, "the play to end");
            Assert.True(io.clear, $"timed out with {io.dropItems} of {io.allItems}");
            Assert.Equal(io.allItems, io.dropItems);
            Assert.Equal(io.dropItems, io.dropItemList.Count);
            // A missing line gives -1, so start needs its own check: without it, an absent start
            // line would pass whenever the end line is there.
            int start = host.Log.IndexOf("Change IOPartState: WaitingStart -> Play");
            Assert.True(start >= 0 && host.Log.IndexOf("Change IOPartState: Play -> ResultEvent") > start);
        }
    }
}

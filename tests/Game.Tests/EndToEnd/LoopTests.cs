/*
 * Runs the game headless from its title scene with the bot as player for 150 simulated seconds,
 * then judges the run by what it left behind: the save file, the manager's live save, the
 * analytics lines, the bot's counters, the log and the banner count.
 */
using System.Text.Json;
using HoleTown.Game.Bot;
using HoleTown.Platform;
using HoleTown.Engine.UI;

namespace HoleTown.Game.Tests.EndToEnd;

/// <summary>The whole loop from the title, played by the bot through the pointer, videos and all.</summary>
public class LoopTests
{
    [Fact]
    public void FromTheTitle_TheBotPlaysThroughStageAfterStage_AndTheProgressIsSavedAtEveryEnd()
    {
        var dir = GameTestHost.NewDataDir();
        using var host = GameTestHost.Create(dir);
        host.MakeCurrent();
        var bot = new AutoplayBot(host);
        host.LoadScene("Title");

        host.StepSeconds(150);

        var gm = host.Manager();
        var saved = XmlUtil.Deserialize<SaveData>(Path.Combine(dir, SaveData.eSAVENAME))!;
        Assert.True(saved.Level >= 3, $"level {saved.Level} after 150 s");
        // The file and the manager must agree, so progress held only in memory fails here.
        Assert.Equal(saved.Level, gm.SaveData.Level);
        var events = File.ReadAllLines(Path.Combine(dir, Analytics.FileName)).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        // Gives an empty text for a property the event lacks, so such an event fails to match
        // instead of throwing.
        string Of(JsonElement e, string p) => e.TryGetProperty(p, out var v) ? v.ToString() : "";
        Assert.Contains(events, e => Of(e, "status") == "start" && Of(e, "name") == "LEVEL_1");
        Assert.Contains(events, e => Of(e, "status") == "complete" && Of(e, "name") == "LEVEL_1");
        Assert.Contains(events, e => Of(e, "status") == "start" && Of(e, "name") == "LEVEL_2");
        // The sum leaves open which answer the bot gave; the next check needs a video closed.
        Assert.True(bot.RewardsWatched + bot.RewardsDeclined >= 2, "the bot answers the reward panel");
        Assert.True(bot.VideosClosed >= 1, "the bot closes the videos it watched");
        Assert.Empty(host.Log.Errors.Select(e => e.Message));
        Assert.Equal(1, AdMediation.Agent.bannerRequests);
    }
}

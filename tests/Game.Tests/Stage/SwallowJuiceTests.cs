/*
 * Drives the first stage through Playing, triggers a swallow, a growth or a clear, and reads the
 * HUD, the camera and the log of played sounds as the frames pass. Real swallows are caused by
 * Sink, which puts an object under the ground for the next step to find; the allocation test
 * instead imitates them through TemplatePool and the coin flight. Timing matters throughout: many
 * asserts hold only a certain number of frames after the trigger.
 */
using System.Numerics;
using Object = HoleTown.Engine.Core.Object;
using HoleTown.Engine.Audio;
using HoleTown.Engine.Content;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Rendering;
using HoleTown.Engine.UI;

namespace HoleTown.Game.Tests.Stage;

/// <summary>
/// What a swallow, a growth and a clear show on the real first stage: coins that fly from the hole to the
/// counter out of a fixed set, numbers sized by their value, the camera's ease to a new size's framing, and the
/// clear's label that is gone before the result shows. Nothing of it may allocate once the play is under way.
/// </summary>
public class SwallowJuiceTests
{
    /// <summary>
    /// Spread over the coin counts, from a single coin for 1 to three for 12 and four for 40, so
    /// the allocation test meets small and large launches.
    /// </summary>
    private static readonly int[] Values = [1, 6, 12, 40];

    /// <summary>
    /// Three frames run before the state is forced to Play, so the scene's components have been
    /// stepped by then. The caller disposes the host.
    /// </summary>
    private static GameHost Playing(out GameManager gm)
    {
        var host = GameTestHost.Create();
        host.LoadScene("stage01");
        host.StepFrames(3);
        gm = host.Manager();
        gm.SetIoPartState(IoPartState.Play);
        return host;
    }

    /// <summary>
    /// Drops the object below the ground at its own x and z, wherever the hole is. Nothing is
    /// counted until the host is stepped.
    /// </summary>
    private static void Sink(DropdNumber item)
    {
        var p = item.transform.position;
        item.transform.position = new Vector3(p.X, -1f, p.Z);
    }

    [Fact]
    public void ASwallow_SendsItsCoinsFromTheHoleToTheCounter_OutOfTheFixedSet_WhichPulsesAsTheyLand()
    {
        using var host = Playing(out var gm);
        var flight = gm.work.io.coinFlight ?? throw new Xunit.Sdk.XunitException("the stage HUD registers no coin flight");
        var coins = host.Find("StageHUD/CoinFly").GetComponentsInChildren<Image>(includeInactive: true).Length;
        var icon = host.Find("StageHUD/Top/Coins/Icon").transform;
        // One point and no level bonus make a value of 1, which sends exactly one coin; the counts
        // of 1 below depend on it.
        var item = Object.FindObjectsOfType<DropdNumber>().First(d => d.Point == 1);
        gm.work.io.coinLevelAdd = 0;

        Sink(item);
        host.Step();
        Assert.Equal(1, flight.launched);
        Assert.Equal(1, flight.flying);
        host.StepFrames(6);
        var coin = host.Find("StageHUD/CoinFly").GetComponentsInChildren<Image>().First(r => r.name.StartsWith("Coin ", StringComparison.Ordinal)).transform;
        // Sink left the object at height -1, so its place is projected from ground height instead.
        var hole = Camera.main!.WorldToScreenPoint(new Vector3(item.transform.position.X, 0f, item.transform.position.Z));
        // early in its flight the coin is still near the hole, well below the counter
        Assert.True(Vector2.Distance(new Vector2(coin.position.X, coin.position.Y), new Vector2(hole.X, hole.Y)) < Vector2.Distance(new Vector2(hole.X, hole.Y), new Vector2(icon.position.X, icon.position.Y)) * 0.5f);
        bool pulsed = false;
        // The pulse is sampled on every step, as it may rise and fade between two looks; the three
        // frames afterwards catch one that starts with the landing itself.
        host.StepUntil(() => { pulsed |= icon.localScale.X > 1.05f; return flight.landed == 1; }, 2, "the flight to land");
        host.StepFrames(3);
        pulsed |= icon.localScale.X > 1.05f;
        Assert.True(pulsed, "the counter's icon did not pulse");
        host.StepSeconds(0.5);
        Assert.Equal(1f, icon.localScale.X, 3);
        Assert.Equal(0, flight.flying);
        // the set is made once, with the HUD
        Assert.Equal(coins, host.Find("StageHUD/CoinFly").GetComponentsInChildren<Image>(includeInactive: true).Length);
    }

    /// <summary>
    /// The first step lies between 4, which still sends one coin, and 5, which sends two.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(12, 3)]
    [InlineData(40, 4)]
    public void AValuableObject_SendsAFewCoins(int value, int coins)
    {
        using var host = Playing(out var gm);
        var flight = gm.work.io.coinFlight!;
        Assert.Equal(coins, flight.CoinsFor(value));
        flight.Launch(gm.work.io.transHole!.position, value);
        Assert.Equal(coins, flight.flying);
    }

    [Fact]
    public void WhatASwallowAndAGrowthShow_AllocatesNothing_OnceThePoolsAreMade()
    {
        using var host = Playing(out var gm);
        var io = gm.work.io;
        var flight = io.coinFlight!;
        var template = Resources.Load("Prefabs/PopupNumber")!;
        var at = io.transHole!.position;
        // what a swallow shows, as the swallow does it: its number over the hole and its coins
        void Swallow(int value)
        {
            var popup = TemplatePool.Take(template);
            popup.GetComponent<PopupNumber>()!.SetNumber(at, value);
            // Reparenting with true keeps the world size by changing the local scale, so the scale
            // is saved here and put back afterwards.
            var scale = popup.transform.localScale;
            popup.transform.SetParent(io.transHoleParent, true);
            popup.transform.localScale = scale;
            flight.Launch(at, value);
        }
        // One round is four swallows 20 frames apart and a growth. The closing 1.2 seconds let the
        // last coins land and the effects go back to their pools, which both the landed count and
        // the next round need.
        void Play()
        {
            foreach (int value in Values)
            {
                Swallow(value);
                host.StepFrames(20);
            }
            gm.UpdateHoleLevel(true, false);
            host.StepSeconds(1.2);
        }
        // the first uses fill the pools, and the lists the scene keeps of its objects grow to their size
        for (int i = 0; i < 3; i++) Play();
        // Coins per round, from the three warm-up rounds; with the two measured rounds the total
        // has to be five times this.
        int launched = flight.launched / 3;

        // The counter covers this thread only, the one that steps the host, so work on other
        // threads does not blur the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Play();
        Play();
        // Taken before the asserts, since their messages would allocate too.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(launched * 5, flight.launched);
        Assert.Equal(flight.launched, flight.landed);
        Assert.True(allocated == 0, $"{allocated} bytes for 8 swallows' numbers and coins and 2 growths");
    }

    [Fact]
    public void APopUp_GrowsAndWarmsWithItsValue_AndPopsIn()
    {
        using var host = Playing(out var gm);
        var template = Resources.Load("Prefabs/PopupNumber")!;
        var popup = TemplatePool.Take(template).GetComponent<PopupNumber>()!;
        float last = 0f;
        Color white = popup.ColorFor(1);
        // White has a warmth of 0, so the start lies below it; otherwise the value 1 would fail
        // the strict comparison.
        float lastWarmth = -1f;
        foreach (int n in new[] { 1, 2, 5, 10, 40 })
        {
            float size = popup.SizeFor(n);
            Assert.True(size > last, $"{n} is no bigger than the value before it");
            last = size;
            var c = popup.ColorFor(n);
            float warmth = c.r - c.b;   // red stays up while blue goes
            Assert.True(warmth > lastWarmth, $"{n} is no warmer than the value before it");
            lastWarmth = warmth;
        }
        Assert.Equal(1f, popup.SizeFor(1));
        Assert.Equal(Color.white, white);
        // The size rises with the value only up to a ceiling, so a huge number cannot fill the
        // screen.
        Assert.True(popup.SizeFor(1000) <= 2.5f);

        popup.SetNumber(Vector3.Zero, 10);
        Assert.Equal("10", popup.GetComponent<TextMesh>()!.text);
        float settled = popup.SizeFor(10);
        var sizes = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            host.Step();
            sizes.Add(popup.transform.localScale.X);
        }
        Assert.True(sizes[0] < settled * 0.9f, "it starts small");
        Assert.True(sizes.Max() > settled * 1.05f, "it overshoots its size");
        Assert.Equal(settled, sizes[^1], 3);
    }

    [Fact]
    public void AGrowth_EasesTheCameraOutToTheNewSizesFraming_InHalfASecond()
    {
        using var host = Playing(out var gm);
        var cam = Object.FindObjectOfType<StageCamera>()!;
        // Lets the camera come to rest first, so that before is a settled framing and not a point
        // on the way.
        host.StepSeconds(3);
        var io = gm.work.io;
        float before = cam.distance;
        Assert.Equal(cam.GoalDistance(io.holeScale), before, 1);

        // Puts the experience one short of what this level asks for, so the single point added
        // next causes the growth whatever the level table holds.
        io.holeExp = gm.data.holeLevels[io.nowHoleLevel].exp - 1;
        gm.AddIoPoint(1);   // the growth
        float target = cam.GoalDistance(io.holeScale);
        Assert.True(target > before + 0.5f);
        host.Step();
        Assert.True(cam.isEasingToSize);
        var seen = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            host.Step();
            seen.Add(cam.distance);
        }
        // it backs out every frame, faster at first, and has the new framing by half a second, ahead of the hole
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1]);
        // This is the fourth frame after the growth. An even pace over the 33 frames stepped here
        // would have covered about 12% of the way, so 30% shows the quick start.
        Assert.True(seen[2] - before > (target - before) * 0.3f);
        host.StepFrames(12);
        Assert.False(cam.isEasingToSize);
        Assert.Equal(target, cam.distance, 2);
        Assert.True(io.transHole!.localScale.X < io.holeScale, "the hole itself is still growing");
    }

    [Fact]
    public void AClear_PopsItsLabelAndConfetti_WithTheResultSound_AndIsGoneBeforeTheResultShows()
    {
        using var host = Playing(out var gm);
        var io = gm.work.io;
        // Sinks all objects still in play at once, so a single step clears the stage; the step
        // after that brings up the clear moment.
        foreach (var item in Object.FindObjectsOfType<DropdNumber>().Where(d => d.state == DropdNumber.State.Play)) Sink(item);
        host.Step();
        Assert.True(io.clear);
        host.Step();
        var moment = Object.FindObjectOfType<ClearMoment>() ?? throw new Xunit.Sdk.XunitException("no clear moment");
        Assert.True(moment.running);
        // As with the pop and level-up sounds, one use is logged as two starts, so 2 means a
        // single fanfare.
        Assert.Equal(2, host.GetSystem<AudioSystem>()!.Played.Count(p => p.Clip == "sounds/fanfare.wav"));
        var label = host.Find("IoClearEvent(Clone)/ClearMoment/Label").transform;
        Assert.True(label.localScale.X < 0.9f);
        host.StepSeconds(0.4);
        Assert.Equal(1f, label.localScale.X, 2);
        host.StepUntil(() => io.result!.activeSelf, 2, "the result to show");
        Assert.False(moment.running);
        Assert.False(moment.gameObject.activeSelf);
    }

    [Fact]
    public void ATimedOutPlay_ShowsNoClearMoment()
    {
        using var host = Playing(out var gm);
        // Leaves a hundredth of a second, so the play ends almost at once with its objects still
        // standing.
        gm.work.io.timer = 0.01f;
        host.StepUntil(() => Object.FindObjectOfType<IoClearEvent>() is not null, 30, "the clear event to start");
        // Gives a clear moment the same extra step it gets after a real clear, so its absence is
        // not just a matter of looking too early.
        host.Step();
        Assert.Null(Object.FindObjectOfType<ClearMoment>());
        Assert.Equal(0, host.GetSystem<AudioSystem>()!.Played.Count(p => p.Clip == "sounds/fanfare.wav"));
    }
}

using System.Numerics;
using Object = HoleTown.Engine.Core.Object;
using HoleTown.Engine.Audio;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Rendering;

namespace HoleTown.Game.Tests.Stage;

/// <summary>
/// What a swallow shows and plays is taken again from a pool once it is done: the second use must look and
/// sound as the first did, with its own number and place, not the last one's.
/// </summary>
public class SwallowReuseTests
{
    private const int Age = 12;   // frames after the start at which the two uses are compared

    private static GameHost Playing(out IoPart io)
    {
        var host = GameTestHost.Create();
        host.LoadScene("stage01");
        host.StepFrames(3);
        var gm = host.Manager();
        gm.SetIoPartState(IoPartState.Play);
        io = gm.work.io;
        return host;
    }

    private static int Plays(GameHost host, string clip) =>
        host.GetSystem<AudioSystem>()!.Played.Count(p => p.Clip == clip);

    [Fact]
    public void APopUpTakenAgain_ShowsTheNewNumber_WhereItsObjectFell_RisesAsTheFirstDid_AndPopsAgain()
    {
        using var host = Playing(out var io);
        var items = Object.FindObjectsOfType<DropdNumber>();
        (PopupNumber popup, string text, Vector3 place, Vector2 fell) Swallow(DropdNumber item)
        {
            var p = item.transform.position;
            item.transform.position = new Vector3(p.X, -1f, p.Z);
            host.StepFrames(Age);
            var popup = Object.FindObjectOfType<PopupNumber>()!;
            return (popup, popup.GetComponent<TextMesh>()!.text, popup.transform.position, new Vector2(p.X, p.Z));
        }

        io.coinLevelAdd = 0;
        var first = Swallow(items[0]);
        host.StepSeconds(0.6);
        Assert.Null(Object.FindObjectOfType<PopupNumber>());   // gone after half a second
        io.coinLevelAdd = 5;
        int coins = io.coin;
        var second = Swallow(items[1]);
        Assert.Equal((io.coin - coins).ToString(System.Globalization.CultureInfo.InvariantCulture), second.text);   // what it shows is what it paid

        Assert.Same(first.popup, second.popup);
        Assert.Equal(items[0].Point.ToString(System.Globalization.CultureInfo.InvariantCulture), first.text);
        Assert.Equal((items[1].Point + 5).ToString(System.Globalization.CultureInfo.InvariantCulture), second.text);
        foreach (var (use, fell) in new[] { (first.place, first.fell), (second.place, second.fell) })
            Assert.True(Vector2.Distance(new Vector2(use.X, use.Z), fell) < 0.3f, $"pop-up at {use}, its object fell at {fell}");
        Assert.Equal(first.place.Y, second.place.Y, 3);   // the same rise at the same age: speed and life start over
        Assert.Equal(4, Plays(host, "sounds/pop.wav"));   // each pop starts twice with sound on
        host.StepSeconds(0.6);
        Assert.Null(Object.FindObjectOfType<PopupNumber>());
    }

    [Fact]
    public void AGrowthBurstTakenAgain_StartsOverWhole_AtTheTemplatesColours_AndChimesAgain()
    {
        using var host = Playing(out var io);
        var gm = host.Manager();
        (GameObject root, int parts, float ringAlpha) Burst()
        {
            var fx = gm.UpdateHoleLevel(true, false)!;
            host.StepFrames(Age);
            var ring = fx.transform.Find("Ring")!.GetComponent<LineRenderer>()!;
            return (fx, fx.GetComponentsInChildren<HoleEffect>().Length, ring.color.a);
        }

        var first = Burst();
        host.StepSeconds(1);
        Assert.Empty(io.transHoleParent!.gameObject.GetComponentsInChildren<HoleEffect>());
        var second = Burst();

        Assert.Same(first.root, second.root);
        Assert.Equal(5, first.parts);                       // the burst, its ring, pulse, label and sparks
        Assert.Equal(first.parts, second.parts);            // the pieces that ended before the burst are back
        Assert.InRange(first.ringAlpha, 0.5f, 0.99f);       // fading
        Assert.Equal(first.ringAlpha, second.ringAlpha, 4); // from the template's colour again, not from faded
        Assert.Same(io.transHoleParent, second.root.transform.parent);
        Assert.Equal(4, Plays(host, "sounds/levelup.wav"));
    }
}

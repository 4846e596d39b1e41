using System.Numerics;
using Object = HoleTown.Engine.Core.Object;
using static HoleTown.Game.Tests.Town.TownHost;
using HoleTown.Engine.Animation;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;

namespace HoleTown.Game.Tests.Town;

/// <summary>The walker: the lever from finger movement, turning, walking, the walk blend, contacts and the tap check.</summary>
public class CityPlayerTests
{
    private static readonly Vector2 Centre = new(270, 480);

    /// <summary>Coins wait after a second: production every second from the start.</summary>
    private static GameHost Walker(float buildingDistance = 20f, bool cameraDown = false) =>
        Open(GameTestHost.NewDataDir(), WalkerScene(buildingDistance, cameraDown), gm =>
        {
            gm.data.cityCoinIntervalTime = 1f;
            gm.data.cityCoinMaxTime = 100f;
        });

    private static float WalkSpeed(CityPlayer p) => p.transform.GetChild(0).GetComponent<Animator>()!.GetFloat("WalkSpeed");

    private static float Facing(CityPlayer p) => p.transform.GetChild(0).localEulerAngles.Y;

    [Fact]
    public void DraggingRight_GrowsTheLeverByOnePerFrame_ToFive_AndWalksFourUnitsASecond()
    {
        using var host = Walker();
        host.Step();
        var p = The<CityPlayer>();
        host.Pointer.Press(Centre);
        host.Step();
        var lengths = new List<float>();
        for (int i = 1; i <= 7; i++)
        {
            host.Pointer.MoveTo(Centre.X + 2 * i, Centre.Y);
            host.Step();
            lengths.Add(p.vec.X);
        }
        Assert.Equal(new float[] { 1, 2, 3, 4, 5, 5, 5 }, lengths);
        Assert.Equal(0f, p.vec.Z);
        Assert.Equal(90f, Facing(p), 3);
        Assert.Equal(1f, WalkSpeed(p), 5);

        // the finger stops moving but stays down: the lever holds and the walk goes on
        float x0 = p.transform.position.X;
        host.StepSeconds(0.5);
        Assert.Equal(5f, p.vec.X);
        Assert.Equal(2f, p.transform.position.X - x0, 1);

        host.Pointer.Release();
        host.Step();
        Assert.Equal(Vector3.Zero, p.vec);
        Assert.Equal(0f, WalkSpeed(p));
        Assert.Equal(90f, Facing(p), 3);                              // keeps its last facing
    }

    [Fact]
    public void DraggingDiagonally_CapsTheLeverAtFive_InItsDirection()
    {
        using var host = Walker();
        host.Step();
        var p = The<CityPlayer>();
        host.Pointer.Press(Centre);
        host.Step();
        for (int i = 1; i <= 6; i++)
        {
            host.Pointer.MoveTo(Centre.X + 3 * i, Centre.Y + 3 * i);
            host.Step();
        }
        Assert.Equal(5f, p.vec.Length(), 4);
        Assert.Equal(p.vec.X, p.vec.Z, 4);
        Assert.Equal(45f, Facing(p), 3);
        Assert.Equal(1f, p.lr.Length(), 4);
    }

    [Fact]
    public void CameraStraightDown_OnlyTheRightDirectionMovesTheLever()
    {
        using var host = Walker(cameraDown: true);
        host.Step();
        var p = The<CityPlayer>();
        host.Pointer.Press(Centre);
        host.Step();
        host.Pointer.MoveTo(Centre.X, Centre.Y + 4);                  // straight up the screen
        host.StepFrames(3);
        Assert.Equal(Vector3.Zero, p.vec);
        host.Pointer.MoveTo(Centre.X + 4, Centre.Y + 8);              // up and right: only the right part counts
        host.Step();
        Assert.Equal(0.7071f, p.vec.X, 4);
        Assert.Equal(0f, p.vec.Z);
    }

    [Fact]
    public void EnteringATriggerOrTouchingAWall_ZeroesTheLever_WhichGrowsAgainWhileTheFingerMoves()
    {
        using var host = Walker();
        host.Step();
        var p = The<CityPlayer>();
        host.Pointer.Press(Centre);
        host.Step();
        var at = Centre;
        float last = 0f, enteredAt = float.NaN;
        for (int i = 0; i < 200 && p.transform.position.Z < 45.5f; i++)   // the zone starts at z = 45
        {
            at += new Vector2(0, 1);
            host.Pointer.MoveTo(at);
            host.Step();
            // zeroed in the physics step; this frame's movement has already added 1 again
            if (p.vec.Z < last && float.IsNaN(enteredAt)) enteredAt = p.transform.position.Z;
            last = p.vec.Z;
        }
        Assert.InRange(enteredAt, 44.4f, 44.7f);                        // walker radius 0.45
        Assert.Equal(5f, p.vec.Z);                                      // grown back while the finger moved on

        host.Pointer.Release();
        host.Step();
        p.transform.position = new Vector3(44f, 0, 40f);              // next to the wall at x = 45.5
        host.Pointer.Press(Centre);
        host.Step();
        float lastX = 0;
        int stops = 0;
        for (int i = 1; i < 120; i++)
        {
            host.Pointer.MoveTo(Centre.X + i, Centre.Y);
            host.Step();
            if (p.vec.X < lastX) stops++;
            lastX = p.vec.X;
        }
        Assert.InRange(stops, 1, 3);
        Assert.InRange(p.transform.position.X, 44.9f, 45.45f);         // pushed into the wall at x = 45.5, held out of it
        host.Pointer.Release();
        host.StepSeconds(1);
        Assert.InRange(p.transform.position.X, 45f, 45.1f);            // at rest it just touches the wall
    }

    [Fact]
    public void APress_TapsOnce_AtItsStart_AndCollectsTheBuilding_WithoutWalking()
    {
        using var host = Walker();
        host.StepSeconds(1.2);                                        // the first tick: 2 × 5 coins
        var building = The<coinpop>();
        Assert.True(building.disp);
        int saved = host.Manager().SaveData._city.coin;
        var p = The<CityPlayer>();
        var start = p.transform.position;

        host.Pointer.Press(Centre);
        host.Step();
        Assert.Equal(1, host.Log.Count("ray pos: (270.00, 480.00)"));
        Assert.Equal(1, host.Log.Count("Get coin!!!!"));
        Assert.Equal(saved + 10, host.Manager().SaveData._city.coin);
        Assert.False(building.disp);
        host.StepFrames(10);                                          // held without moving: no walk, no second tap
        Assert.Equal(start, p.transform.position);
        host.Pointer.MoveTo(Centre.X + 1, Centre.Y);
        host.StepFrames(3);
        host.Pointer.Release();
        host.Step();
        Assert.Equal(1, host.Log.Count("ray pos:"));

        host.Pointer.Press(Centre);                                   // a new press taps again (nothing waits now)
        host.Step();
        Assert.Equal(2, host.Log.Count("ray pos:"));
        Assert.Equal(1, host.Log.Count("Get coin!!!!"));
    }

    [Theory]
    [InlineData(99.2f, true)]     // the ray starts at the near plane, 0.3 in front of the camera
    [InlineData(100.5f, false)]
    public void TheTapRay_ReachesOneHundredUnits(float distance, bool collected)
    {
        using var host = Walker(distance);
        host.StepSeconds(1.2);
        Assert.True(The<coinpop>().disp);
        host.Pointer.Press(Centre);
        host.Step();
        Assert.Equal(collected, host.Log.Contains("Get coin!!!!"));
    }

    [Fact]
    public void ATapThatMisses_OrHitsAnotherObject_OrATriggerInFront_CollectsNothing_UnlessTheBuildingIsBehindTheTrigger()
    {
        using var host = Walker();
        host.StepSeconds(1.2);
        host.Pointer.Press(10, 950);                                  // sky
        host.Step();
        host.Pointer.Release();
        host.Step();
        Assert.False(host.Log.Contains("Get coin!!!!"));

        host.At("coinpop").transform.position = new Vector3(0, 0, 40);   // the shed is now in front
        host.At("Shed").transform.position = new Vector3(0, 0, 20.5f);
        host.Pointer.Press(Centre);
        host.Step();
        host.Pointer.Release();
        host.Step();
        Assert.False(host.Log.Contains("Get coin!!!!"));

        // a trigger zone in front (a shop frame) does not stand in the way
        host.At("Shed").transform.position = new Vector3(0, -30, 20.5f);
        var zone = host.At("Zone");
        zone.transform.position = new Vector3(0, -1, 10);
        host.Pointer.Press(Centre);
        host.Step();
        Assert.True(host.Log.Contains("Get coin!!!!"));
    }
}

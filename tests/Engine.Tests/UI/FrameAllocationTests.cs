/*
 * Drags a pressed pointer over a scene with a button, a label, a looping timeline, an Animator and
 * a PlayerInput reader, and checks that running frames allocates no managed memory. The same
 * 120-frame drag runs twice, first as a warm-up and then between two readings of the allocation
 * counter. DragReader plays the part of game code that reads an action in Update and also takes
 * its callbacks.
 */
using System.Numerics;
using HoleTown.Engine.Animation;
using HoleTown.Engine.Core;
using HoleTown.Engine.Input;
using HoleTown.Engine.Timeline;
using HoleTown.Engine.UI;

namespace HoleTown.Engine.Tests.UI;

/// <summary>A steering-like reader: reads the actions every frame and takes the Move callbacks.</summary>
public sealed class DragReader : Script
{
    public PlayerInput? input;
    public Vector2 lever;

    protected override void Update() => lever += input!.actions["Move"].ReadValue<Vector2>();

    /// <summary>
    /// Times zero: the callback reads its value like real code would but leaves lever unchanged.
    /// </summary>
    public void OnMove(InputAction.CallbackContext c) => lever += c.ReadValue<Vector2>() * 0f;
}

public class FrameAllocationTests
{
    [Fact]
    public void DraggingOverAUiWithTimelinesAndAnimation_AllocatesNothingPerFrame()
    {
        var host = TestHost.WithScene("""
              - name: Player
                components:
                  - PlayerInput: { onMove: [ { target: Player, method: DragReader.OnMove } ], onPos: [ { target: Player, method: DragReader.OnMove } ] }
                  - DragReader: { input: { ref: Player } }
                  - Animator: { parameter: "", limbs: [ { transform: { ref: Player/Leg } } ] }
                  - TimelinePlayer:
                      extrapolationMode: Loop
                      tracks: [ { kind: Move, target: { ref: Canvas/Panel }, start: 0, end: 1, from: [0, 0, 0], to: [100, 0, 0] } ]
                children:
                  - name: Leg
              - name: Canvas
                rect: {}
                components: [ Canvas, CanvasScaler ]
                children:
                  - name: Panel
                    rect: { sizeDelta: [400, 200] }
                    components:
                      - Image: { cornerRadius: 10 }
                      - Button
                    children:
                      - name: Label
                        rect: {}
                        components: [ { Text: { text: hello } } ]
            """);
        host.Pointer.Press(10, 10);
        // Whatever is allocated only on first use is spent in this loop and stays out of the
        // measurement.
        for (int i = 0; i < 120; i++)
        {
            host.Pointer.MoveTo(10 + i % 50, 10 + i % 30);
            host.Step();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            // The warm-up ended at (29, 39), so even the first move back to (10, 10) is real
            // motion, and each later one differs from the last.
            host.Pointer.MoveTo(10 + i % 50, 10 + i % 30);
            host.Step();
        }
        // Taken before the assertion, whose message string allocates too. The counter covers this
        // thread only.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes in 120 frames");
    }
}

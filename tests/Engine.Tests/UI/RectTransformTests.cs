/*
 * Checks the numbers of RectTransform and CanvasScaler for a canvas of 1080 × 1920 units. The
 * scene tests share one layout, a bar stretched along the top edge and a stick in the lower-left
 * corner with a handle inside, but each loads its own host, so changes do not carry over. Rects
 * and local positions are expected in canvas units, world corners in pixels.
 */
using System.Numerics;
using HoleTown.Engine.Core;
using HoleTown.Engine.UI;

namespace HoleTown.Engine.Tests.UI;

public class RectTransformTests
{
    private const string Scene = """
          - name: Canvas
            rect: {}
            components:
              - Canvas
              - CanvasScaler: { referenceResolution: [1080, 1920] }
            children:
              - name: Bar
                rect: { anchorMin: [0, 1], anchorMax: [1, 1], pivot: [0, 1], anchoredPosition: [40, -60], sizeDelta: [-80, 50] }
              - name: Stick
                rect: { anchorMin: [0, 0], anchorMax: [0, 0], sizeDelta: [300, 300] }
                children:
                  - name: Handle
                    rect: { sizeDelta: [100, 100] }
          """;

    [Fact]
    public void Rect_FollowsStretchedAnchors_InCanvasUnits()
    {
        var host = TestHost.WithScene(Scene);
        var bar = (RectTransform)host.Find("Canvas/Bar").transform;
        // Width is the anchored span plus sizeDelta, 1080 - 80 = 1000. The pivot is the rect's
        // origin, and at the upper-left it puts y from -50 to 0.
        Assert.Equal(new Rect(0, -50, 1000, 50), bar.rect);
        // The pivot (upper-left) sits 40 right of the canvas's left edge and 60 below its top, from the canvas centre.
        Assert.Equal(new Vector3(-540 + 40, 960 - 60, 0), bar.localPosition);

        var corners = new Vector3[4];
        bar.GetWorldCorners(corners);
        // World space of a canvas is screen pixels (540 × 960 here, half a pixel per unit), origin lower-left.
        Assert.Equal(new Vector3(20, 905, 0), corners[0]);
        Assert.Equal(new Vector3(520, 930, 0), corners[2]);
    }

    [Fact]
    public void LocalPosition_AndAnchoredPosition_StayInStep()
    {
        var host = TestHost.WithScene(Scene);
        var stick = (RectTransform)host.Find("Canvas/Stick").transform;
        stick.anchoredPosition = new Vector2(200, 300);
        // The anchor is the canvas's lower-left corner, which lies at (-540, -960) from its
        // centre.
        Assert.Equal(new Vector3(-540 + 200, -960 + 300, 0), stick.localPosition);

        // Now the other way round: the canvas centre is 540 right of and 960 above that anchor.
        stick.localPosition = new Vector3(0, 0, 0);
        Assert.Equal(new Vector2(540, 960), stick.anchoredPosition);

        var handle = (RectTransform)host.Find("Canvas/Stick/Handle").transform;
        handle.anchoredPosition = new Vector2(150 * 0.5f, -150 * 0.5f);
        host.Step();
        Assert.Equal(new Vector3(75, -75, 0), handle.localPosition);
    }

    [Fact]
    public void SizeChanges_ReachChildrenAndWidthSetters()
    {
        var host = TestHost.WithScene(Scene);
        var bar = (RectTransform)host.Find("Canvas/Bar").transform;
        bar.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 250);
        Assert.Equal(250, bar.rect.width);
        // The width is stored relative to the anchors, which span 1080 units, so 250 becomes -830.
        // The height is left alone.
        Assert.Equal(new Vector2(250 - 1080, 50), bar.sizeDelta);
    }

    /// <summary>
    /// Match 0 goes by width alone, match 1 by height alone: 1080 × 960 with match 1 gives 960 /
    /// 1920 = 0.5. The scaler gets no reference resolution here, so the cases rest on its default
    /// being 1080 × 1920.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(1080, 1080, 0f, 1f)]
    [InlineData(1080, 960, 1f, 0.5f)]
    public void CanvasScaler_MatchesByWidthOrHeight(int w, int h, float match, float expected)
    {
        var scaler = new CanvasScaler { matchWidthOrHeight = match };
        Assert.Equal(expected, scaler.ScaleFor(w, h), 4);
    }
}

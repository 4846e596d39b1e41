using System.Numerics;
using Object = HoleTown.Engine.Core.Object;
using HoleTown.Engine.Core;
using HoleTown.Engine.Hosting;
using HoleTown.Engine.Rendering;
using HoleTown.Engine.UI;

namespace HoleTown.Game.Tests.Screens;

/// <summary>
/// What a player sees on the main screens, checked on the laid-out user interface: no label drawn over another,
/// no character the window's font lacks (it would show as a box), and in play nothing of the HUD over the
/// middle rows of the field, where the hole goes. The window letter-boxes one 9:16 picture, so one layout holds for
/// every window size.
/// </summary>
public class ScreenLayoutTests
{
    /// <summary>A host over a data folder of its own (the test's scratch folders go when it ends).</summary>
    private static GameHost NewHost(string? dir = null) => GameTestHost.Create(dir);

    /// <summary>The rows of the field the hole crosses most, as shares of the picture's height, across its whole width.</summary>
    private const float BandMin = 0.25f, BandMax = 0.75f;

    public static TheoryData<string> Screens() => new() { "title", "prestart", "play", "shop", "result", "bonus", "paid", "town", "gate" };

    [Theory]
    [MemberData(nameof(Screens))]
    public void NoLabel_OverlapsAnother_OrHasACharacterTheFontLacks(string screen)
    {
        using var host = Open(screen);
        var labels = Labels();
        Assert.NotEmpty(labels);
        var problems = new List<string>();
        foreach (var (text, _) in labels)
            if (!TextGlyphs.Covers(text.text, out char c))
                problems.Add($"'{Path(text)}' has '{c}' (U+{(int)c:X4}), which the font draws as a box");
        for (int i = 0; i < labels.Count; i++)
            for (int j = i + 1; j < labels.Count; j++)
                if (Overlap(labels[i].ink, labels[j].ink) > 4f)
                    problems.Add($"'{Path(labels[i].text)}' (\"{labels[i].text.text}\") runs into '{Path(labels[j].text)}' (\"{labels[j].text.text}\")");
        Assert.True(problems.Count == 0, screen + ":\n" + string.Join("\n", problems));
    }

    [Theory]
    [InlineData("play")]
    public void InPlay_NothingOfTheHud_CoversTheMiddleOfTheField(string screen)
    {
        using var host = Open(screen);
        var hud = host.Find("StageHUD");
        float w = Screen.width, h = Screen.height;
        var band = new Vector4(0f, h * BandMin, w, h * BandMax);
        var over = new List<string>();
        foreach (var g in hud.GetComponentsInChildren<Graphic>(false))
        {
            // the joystick is drawn where the finger is, the edge markers on the field's edge toward what is out of view
            var path = Path(g);
            if (path.Contains("/Joystick/", StringComparison.Ordinal) || path.Contains("/Markers/", StringComparison.Ordinal) || g.color.a <= 0.01f) continue;
            if (Overlap(Box((RectTransform)g.transform), band) > 0f) over.Add(Path(g));
        }
        Assert.True(over.Count == 0, "over the middle of the field: " + string.Join(", ", over));
    }

    [Theory]
    [InlineData("result")]
    [InlineData("bonus")]
    [InlineData("paid")]
    public void TheResultsBanner_IsCoveredByNothing(string screen)
    {
        using var host = Open(screen);
        var header = host.Manager().work.io.result!.transform.Find("Canvas/Header")!;
        Assert.True(header.gameObject.activeInHierarchy);
        var box = Box((RectTransform)header);
        var drawn = Drawn();
        int last = drawn.FindLastIndex(g => g.transform.IsChildOf(header));
        var over = new List<string>();
        for (int i = last + 1; i < drawn.Count; i++)
            if (drawn[i].color.a > 0.01f && Overlap(Box((RectTransform)drawn[i].transform), box) > 0f) over.Add(Path(drawn[i]));
        Assert.True(over.Count == 0, "over the result's banner: " + string.Join(", ", over));
    }

    /// <summary>Where the town's camera goes with the walker: the start, the streets, the town's corners, the gate.</summary>
    public static TheoryData<float, float> TownSpots() => new()
    {
        { 0f, -17f }, { 0f, -6f }, { 6f, 0f }, { -6f, 12f }, { 0f, 24f }, { 7f, 30f }, { -7f, 30f }, { 7f, -12f }, { -4.6f, -17.5f },
    };

    [Theory]
    [MemberData(nameof(TownSpots))]
    public void InTheTown_NoLabelOfTheScene_IsUnderTheHud(float x, float z)
    {
        var dir = Town.TownHost.DataDirWith(s => { s.LevelClear = true; s.Level = 2; });
        using var host = NewHost(dir);
        host.LoadScene("City01");
        host.StepSeconds(4);   // past the look at the building that rises
        Object.FindObjectOfType<CityPlayer>()!.transform.position = new Vector3(x, 0f, z);
        host.StepSeconds(2.5);
        var cam = Camera.main!;
        var hud = new List<(string path, Vector4 box)>();
        foreach (var g in host.Find("TownHUD").GetComponentsInChildren<Graphic>(false))
            if (g.isActiveAndEnabled && g.color.a > 0.01f) hud.Add((Path(g), Box((RectTransform)g.transform)));
        var screenBox = new Vector4(0f, 0f, Screen.width, Screen.height);
        float tanHalf = MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        var under = new List<string>();
        int seen = 0;
        foreach (var label in Object.FindObjectsOfType<TextMesh>())
        {
            if (string.IsNullOrWhiteSpace(label.text) || label.color.a <= 0.02f) continue;
            var p = cam.WorldToScreenPoint(label.transform.position);
            if (p.Z <= cam.nearClipPlane) continue;
            float line = label.characterSize * label.fontSize / 10f * MathF.Abs(label.transform.lossyScale.Y) * Screen.height / (2f * p.Z * tanHalf);
            float width = label.text.Length * line * 0.6f;
            var ink = new Vector4(p.X - width / 2, p.Y - line / 2, p.X + width / 2, p.Y + line / 2);
            if (Overlap(ink, screenBox) <= 0f) continue;
            seen++;
            foreach (var (path, box) in hud)
                if (Overlap(ink, box) > 0f) under.Add($"'{Path(label)}' (\"{label.text}\", alpha {label.color.a:0.00}) under '{path}'");
        }
        Assert.True(seen > 0, "no label on the screen");
        Assert.True(under.Count == 0, string.Join("\n", under));
    }

    private GameHost Open(string screen)
    {
        var dir = screen is "town" or "gate" ? Town.TownHost.DataDirWith(s => { s.LevelClear = true; s.Level = 2; }) : null;
        var host = NewHost(dir);
        switch (screen)
        {
            case "title":
                host.LoadScene("Title");
                host.StepFrames(3);
                break;
            case "town" or "gate":
                host.LoadScene("City01");
                host.StepSeconds(1);
                if (screen == "gate") host.Manager().work.city.nextPopup.disp = true;
                host.StepFrames(2);
                break;
            default:
                // the bonus with a video that plays at once
                if (screen is "bonus" or "paid") HoleTown.Platform.AdMediation.Agent.script = new HoleTown.Platform.AdScript();
                host.LoadScene("stage01");
                host.StepFrames(2);
                var hud = Object.FindObjectOfType<UIIOPart>()!;
                if (screen == "shop") Object.FindObjectOfType<ItemMenu>()!.OpenShop();
                if (screen is "play" or "result" or "bonus" or "paid")
                {
                    hud.OnClickStart();
                    host.StepSeconds(1);
                }
                if (screen is "result" or "bonus" or "paid")
                {
                    var gm = host.Manager();
                    var io = gm.work.io;
                    io.clear = screen == "result";
                    io.state = IoPartState.ResultEvent;
                    io.result!.SetActive(true);
                    // nothing to release: the timeline goes on past its pause point and shows its button
                    io.endReleaseItem = true;
                    host.StepUntil(() => gm.work.io.result?.transform.Find(io.clear ? "Canvas/Next" : "Canvas/Again") is { gameObject.activeInHierarchy: true }, 8, "the result's button");
                    host.StepSeconds(0.4);
                    host.StepUntil(() => io.result!.transform.Find("Canvas/Header")!.gameObject.activeInHierarchy, 3, "the banner to show");
                }
                if (screen is "bonus" or "paid")
                {
                    var ui = host.Manager().work.io.uiResult!;
                    host.StepUntil(() => ui.ResultReward!.activeSelf, 4, "the bonus to open");
                    host.StepSeconds(0.5);
                    if (screen == "paid")
                    {
                        var watch = (RectTransform)ui.rewardButton!.transform;
                        host.Pointer.Press(watch.screenCenter);
                        host.Step();
                        host.Pointer.Release();
                        host.Step();
                        host.StepUntil(() => ui.paidMessage!.activeInHierarchy, 2, "the video to pay");
                        host.StepSeconds(0.3);
                    }
                }
                host.StepFrames(2);
                break;
        }
        return host;
    }

    /// <summary>
    /// Every label on screen with the box its letters take (estimated from its size and length), in screen pixels;
    /// a label under a panel that covers much of the screen and is drawn after it (a modal panel) is not on screen.
    /// </summary>
    private static List<(Text text, Vector4 ink)> Labels()
    {
        var drawn = Drawn();
        float screen = Screen.width * (float)Screen.height;
        var list = new List<(Text, Vector4)>();
        for (int i = 0; i < drawn.Count; i++)
        {
            if (drawn[i] is not Text t || string.IsNullOrWhiteSpace(t.text) || t.color.a <= 0.01f) continue;
            if (t.GetComponentInParent<CanvasGroup>() is { alpha: <= 0.01f }) continue;
            var ink = Ink(t);
            bool covered = false;
            for (int j = i + 1; j < drawn.Count && !covered; j++)
            {
                if (drawn[j] is not Image cover || cover.color.a < 0.6f) continue;
                var box = Box((RectTransform)cover.transform);
                covered = (box.Z - box.X) * (box.W - box.Y) > 0.4f * screen && Overlap(box, ink) >= 0.99f * (ink.Z - ink.X) * (ink.W - ink.Y);
            }
            if (!covered) list.Add((t, ink));
        }
        return list;
    }

    /// <summary>Every shown graphic of the user interface, in the order they are drawn.</summary>
    private static List<Graphic> Drawn()
    {
        var drawn = new List<Graphic>();
        var canvases = Object.FindObjectsOfType<Canvas>().Where(c => c.isRootCanvas).OrderBy(c => c.sortingOrder).ToList();
        foreach (var c in canvases) Collect(c.transform, drawn);
        return drawn;
    }

    /// <summary>The shown graphics under <paramref name="t"/> in the order they are drawn.</summary>
    private static void Collect(Transform t, List<Graphic> into)
    {
        if (!t.gameObject.activeInHierarchy) return;
        foreach (var g in t.gameObject.GetComponents<Graphic>())
            if (g.isActiveAndEnabled) into.Add(g);
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), into);
    }

    private static Vector4 Ink(Text t)
    {
        var box = Box((RectTransform)t.transform);
        float scale = t.GetComponentInParent<Canvas>()?.rootCanvas.scaleFactor ?? 1f;
        float size = t.fontSize * scale * t.transform.lossyScale.Y;
        float perChar = size * (t.fontStyle == FontStyle.Bold ? 0.62f : 0.56f);
        float width = box.Z - box.X, height = box.W - box.Y;
        float line = 0f;
        int lines = 0;
        foreach (var part in t.text.Split('\n'))
        {
            float len = part.Length * perChar;
            int n = Math.Max(1, (int)MathF.Ceiling(len / MathF.Max(width, 1f)));
            lines += n;
            line = MathF.Max(line, MathF.Min(len, width));
        }
        float inkH = MathF.Min(height, lines * size * 1.05f);
        int col = (int)t.alignment % 3, row = (int)t.alignment / 3;
        float x = col switch { 0 => box.X, 1 => (box.X + box.Z - line) * 0.5f, _ => box.Z - line };
        float y = row switch { 0 => box.W - inkH, 1 => (box.Y + box.W - inkH) * 0.5f, _ => box.Y };
        return new Vector4(x, y, x + line, y + inkH);
    }

    private static Vector4 Box(RectTransform rt) => rt.worldBox;

    private static float Overlap(Vector4 a, Vector4 b)
    {
        float w = MathF.Min(a.Z, b.Z) - MathF.Max(a.X, b.X), h = MathF.Min(a.W, b.W) - MathF.Max(a.Y, b.Y);
        return w > 0f && h > 0f ? w * h : 0f;
    }

    private static string Path(Component c)
    {
        var parts = new List<string>();
        for (var t = c.transform; t is not null; t = t.parent) parts.Insert(0, t.name);
        return string.Join("/", parts);
    }
}

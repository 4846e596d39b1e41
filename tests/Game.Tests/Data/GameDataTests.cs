/*
 * Checks the balance data from two sides: the shipped file must load as a playable set and pass
 * validation, while a copy spoiled by one text edit must stop the title scene from loading. A
 * spoiled text goes through GameTestHost.AssetsWith into a host of its own, whose ContentException
 * is compared with the expected file, reason and position. PositionOf counts that position in the
 * same text, so no case holds a line number.
 */
using HoleTown.Engine.Content;

namespace HoleTown.Game.Tests.Data;

public class GameDataTests
{
    /// <summary>
    /// The path as errors report it; AssetsWith takes the same file as data/GameData.yaml. Inside
    /// this class the name hides System.IO.File.
    /// </summary>
    private const string File = "assets/data/GameData.yaml";

    [Fact]
    public void ShippedData_IsAPlayableSet()
    {
        using var host = GameTestHost.AtTitle(out var gm);
        var d = gm.data;

        Assert.True(d.iOLevelSceneNames.Count >= 11);
        // Level 0 counts as well, so a maximum of 8 needs 9 rows, one for each level from 0 to 8.
        Assert.True(d.holeLevels.Count >= d.buyHoleLevelMax + 1);
        Assert.True(d.timeLevels.Count >= d.buyTimeLevelMax + 1);
        Assert.True(d.coinLevels.Count >= d.buyCoinLevelMax + 1);
        for (int i = 1; i < d.holeLevels.Count; i++)
        {
            Assert.True(d.holeLevels[i].scale > d.holeLevels[i - 1].scale, $"scale of row {i}");
            Assert.True(d.holeLevels[i].speed > d.holeLevels[i - 1].speed, $"speed of row {i}");
        }
        for (int i = 1; i < d.timeLevels.Count; i++) Assert.True(d.timeLevels[i].time > d.timeLevels[i - 1].time, $"time of row {i}");
        Assert.All(d.holeLevels, r => Assert.True(r.exp >= 1));
        // a new player's 50 coins buy a first upgrade
        Assert.True(Math.Min(d.holeLevels[0].coin, Math.Min(d.timeLevels[0].coin, d.coinLevels[0].coin)) <= 50);
        // The widths share out a travel of 290, for example 90 + 60 + 50 + 50 + 40. Assert.All
        // passes on an empty sequence, so both lists are also checked for rows below.
        Assert.All(d.retryRewardItemSize.Concat(d.completeRewardItemSize), r => Assert.Equal(290, r.ItemSize290.Sum()));
        Assert.NotEmpty(d.retryRewardItemSize);
        Assert.NotEmpty(d.completeRewardItemSize);
        Assert.NotEmpty(d.cityLevels);
        Assert.True(d.cityCoinIntervalTime > 0);
        Assert.Equal(2, d.specialItemEffets.SizeUpAddLevels);
    }

    [Fact]
    public void ShippedContent_PassesValidation()
    {
        using var host = GameTestHost.Create();
        Assert.Empty(host.Validate());
    }

    /// <summary>Cases: text to find, its replacement, where the error must point ("^" marks the spot in that text), the reason.</summary>
    public static TheoryData<string, string, string, string> BrokenData => new()
    {
        { "- { exp: 8,  coin: 90", "- { exp: 0,  coin: 90", "exp: ^0,  coin: 90", "holeLevels[1].exp is 0, but must be at least 1" },
        { "- { exp: 8,  coin: 90,   scale: 1.3,  speed: 3.3 }", "- { coin: 90, scale: 1.3, speed: 3.3 }", "- ^{ coin: 90, scale: 1.3", "holeLevels[1].exp is 0" },
        { "buyTimeLevelMax: 8", "buyTimeLevelMax: 10", "timeLevels:\n  ^- { coin: 50", "timeLevels has 10 rows, but buyTimeLevelMax is 10: levels 0 to 10 can be bought, so at least 11 rows are needed" },
        { "[30, 50, 60, 70, 80]", "[30, 50, 60, 70, 81]", "^[30, 50, 60, 70, 81]", "the widths of completeRewardItemSize[1] add up to 291, but must fill the arrow's travel of 290" },
        { "[100, 70, 50, 40, 30]", "[100, 70, 50, -40, 110]", "[100, 70, 50, ^-40, 110]", "retryRewardItemSize[1].ItemSize290[3] is -40: a width cannot be negative" },
        { "[90, 60, 50, 50, 40]", "[]", "retryRewardItemSize:\n  - ItemSize290: ^[]", "retryRewardItemSize[0].ItemSize290 needs at least one width" },
        { "[unused, stage01, stage02, stage03, stage04, stage05, stage06, stage07, stage08, stage09, stage10]", "[unused]", "^[unused]", "iOLevelSceneNames has 1 entries, but needs at least 2" },
        { "  - { exp:", "  # - { exp:", "holeLevels:^\n", "holeLevels needs at least one row" },
        { "cityCoinIntervalTime: 10", "cityCoinIntervalTime: 0", "cityCoinIntervalTime: ^0", "cityCoinIntervalTime is 0, but must be above 0 seconds" },
        { "completeRewardItemSize:", "unusedRewardItemSize:", "^unusedRewardItemSize:", "Data has no field 'unusedRewardItemSize'" },
        { "buyHoleLevelMax: 8", "buyHoleLevelMax: eight", "buyHoleLevelMax: ^eight", "expected a whole number, found 'eight'" },
        { "buyCoinLevelMax: 8", "buyCoinLevelMax: -1", "buyCoinLevelMax: ^-1", "buyCoinLevelMax is -1, but the highest level that can be bought is 0 or more" },
        { "  - { coin: 80,  time: 44 }", "  - ~", "  - ^~\n  - { coin: 120, time: 48 }", "timeLevels[1] is empty" },
    };

    [Theory]
    [MemberData(nameof(BrokenData))]
    public void BrokenData_StopsTheStart_WithFileLineAndReason(string find, string replace, string at, string message)
    {
        var text = GameTestHost.DataWith(find, replace);
        var assets = GameTestHost.AssetsWith(("data/GameData.yaml", text));
        using var host = GameTestHost.Create(assets: assets);

        var e = Assert.Throws<ContentException>(() => host.LoadScene("Title"));

        // Only the first error is compared, so the order of the list matters when one edit breaks
        // several rules. A field left out has no value to point at, so the case without exp
        // expects the row's opening brace.
        var error = e.Errors[0];
        Assert.Equal(File, error.File);
        Assert.Contains(message, error.Message);
        Assert.Equal(PositionOf(text, at), (error.Line, error.Column));
        Assert.Contains(host.Validate(), v => v.Message.Contains(message, StringComparison.Ordinal));
    }

    private static (int line, int column) PositionOf(string text, string marked)
    {
        int caret = marked.IndexOf('^');
        int start = text.IndexOf(marked.Remove(caret, 1), StringComparison.Ordinal);
        Assert.True(start >= 0, "no '" + marked + "' in the data");
        int offset = start + caret;
        // The search begins one character before the offset, so a caret on a line break, as in the
        // holeLevels case, still belongs to the line that the break ends. On the first line
        // nothing is found, and -1 + 1 gives 0.
        int lineStart = text.LastIndexOf('\n', offset - 1) + 1;
        return (text.Take(offset).Count(c => c == '\n') + 1, offset - lineStart + 1);
    }

    [Fact]
    public void ALayoutListLeftOut_IsReportedAtTheTopOfTheFile()
    {
        var text = GameTestHost.DataWith("retryRewardItemSize:\n  - ItemSize290: [90, 60, 50, 50, 40]\n  - ItemSize290: [100, 70, 50, 40, 30]\n  - ItemSize290: [80, 70, 60, 50, 30]\n", "");
        using var host = GameTestHost.Create(assets: GameTestHost.AssetsWith(("data/GameData.yaml", text)));

        var e = Assert.Throws<ContentException>(() => host.LoadScene("Title"));

        Assert.Equal(new ContentError(File, 1, 1, "retryRewardItemSize needs at least one layout"), Assert.Single(e.Errors));
    }
}

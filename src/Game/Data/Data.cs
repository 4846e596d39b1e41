namespace HoleTown.Game;

/// <summary>
/// All tuning values of the game, in assets/data/GameData.yaml: the stage scenes, the sound list, the upgrade
/// tables, the item effects, the town's coin production and the reward-bar layouts. The game only reads it;
/// the rules the values must meet are checked when the file is loaded.
/// </summary>
public class Data : ScriptableObject
{
    /// <summary>The arrow's travel along the reward bar, which every layout's widths fill.</summary>
    public const int RewardBarTravel = 290;

    /// <summary>Scene name of every stage by level; entry 0 is not a stage.</summary>
    public List<string> iOLevelSceneNames = new();

    public List<AudioClip> seList = new();
    public int buyHoleLevelMax;
    public int buyTimeLevelMax;
    public int buyCoinLevelMax;
    public List<HoleLevel> holeLevels = new();
    public List<TimeLevel> timeLevels = new();
    public List<CoinLevel> coinLevels = new();
    public SpecialItemEffets specialItemEffets = new();
    public GameObject? normalSizeUp;
    public float cityCoinIntervalTime;
    public float cityCoinMaxTime;
    public List<CityLevel> cityLevels = new();
    public List<RewardItemSize> retryRewardItemSize = new();
    public List<RewardItemSize> completeRewardItemSize = new();

    protected override void CheckContent(ContentCheck check)
    {
        // a key left blank in the file reads as null: it means no entries
        iOLevelSceneNames ??= new();
        seList ??= new();
        holeLevels ??= new();
        timeLevels ??= new();
        coinLevels ??= new();
        specialItemEffets ??= new();
        cityLevels ??= new();
        retryRewardItemSize ??= new();
        completeRewardItemSize ??= new();

        if (iOLevelSceneNames.Count < 2)
            check.FieldError(this, nameof(iOLevelSceneNames), $"iOLevelSceneNames has {iOLevelSceneNames.Count} entries, but needs at least 2: entry 0 is not a stage, the stages start at entry 1");
        // A stage the build list lacks is reported by the manager at start, and passed over where it is asked for
        // (GameManager.StageScene): the game goes on with the stages it has, so for the author it is a warning.
        for (int i = 1; i < iOLevelSceneNames.Count; i++)
        {
            var stage = iOLevelSceneNames[i];
            if (string.IsNullOrEmpty(stage) || SceneUtility.GetBuildIndexByScenePath(stage) < 0)
                check.EntryWarning(iOLevelSceneNames, i, $"iOLevelSceneNames[{i}] is '{stage}', but assets/build.yaml lists no scene of that name: the game passes over it");
        }

        // the same stage twice would be played twice and the stage after it one level later than the town expects
        var listed = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 1; i < iOLevelSceneNames.Count; i++)
        {
            var stage = iOLevelSceneNames[i];
            if (string.IsNullOrEmpty(stage)) continue;
            if (listed.TryGetValue(stage, out int first))
                check.EntryError(iOLevelSceneNames, i, $"iOLevelSceneNames[{i}] is '{stage}', which iOLevelSceneNames[{first}] already names: every stage level needs a stage of its own");
            else listed[stage] = i;
        }

        if (holeLevels.Count == 0) check.FieldError(this, nameof(holeLevels), "holeLevels needs at least one row");
        for (int i = 0; i < holeLevels.Count; i++)
        {
            var row = holeLevels[i];
            if (row is null) continue;
            if (row.exp < 1)
                check.FieldError(row, nameof(HoleLevel.exp), $"holeLevels[{i}].exp is {row.exp}, but must be at least 1: it is the number of objects to the next size and divides the growth gauge");
            // the hole's diameter is its scale: at 0 it swallows nothing and the stage cannot be cleared
            if (!(row.scale > 0f && float.IsFinite(row.scale)))
                check.FieldError(row, nameof(HoleLevel.scale), $"holeLevels[{i}].scale is {Text(row.scale)}, but must be above 0: it is the hole's diameter");
            CheckPrice(check, row, row.coin, nameof(holeLevels), i);
        }
        for (int i = 0; i < timeLevels.Count; i++)
        {
            var row = timeLevels[i];
            if (row is null) continue;
            // a play of no time ends at once, and its reward still pays
            if (!(row.time > 0f && float.IsFinite(row.time)))
                check.FieldError(row, nameof(TimeLevel.time), $"timeLevels[{i}].time is {Text(row.time)}, but a play must last more than 0 seconds");
            CheckPrice(check, row, row.coin, nameof(timeLevels), i);
        }
        for (int i = 0; i < coinLevels.Count; i++)
            if (coinLevels[i] is { } row) CheckPrice(check, row, row.coin, nameof(coinLevels), i);
        CheckRows(check, holeLevels, nameof(holeLevels), buyHoleLevelMax, nameof(buyHoleLevelMax));
        CheckRows(check, timeLevels, nameof(timeLevels), buyTimeLevelMax, nameof(buyTimeLevelMax));
        CheckRows(check, coinLevels, nameof(coinLevels), buyCoinLevelMax, nameof(buyCoinLevelMax));

        if (cityLevels.Count == 0) check.FieldError(this, nameof(cityLevels), "cityLevels needs at least one row (town level 0)");
        if (!(cityCoinIntervalTime > 0f))
            check.FieldError(this, nameof(cityCoinIntervalTime), $"cityCoinIntervalTime is {cityCoinIntervalTime}, but must be above 0 seconds");

        CheckLayouts(check, retryRewardItemSize, nameof(retryRewardItemSize));
        CheckLayouts(check, completeRewardItemSize, nameof(completeRewardItemSize));
    }

    /// <summary>A negative price would pay the player for buying the upgrade.</summary>
    private static void CheckPrice(ContentCheck check, object row, int price, string table, int i)
    {
        if (price < 0) check.FieldError(row, "coin", $"{table}[{i}].coin is {price}, but a price cannot be negative");
    }

    private static string Text(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void CheckRows<T>(ContentCheck check, List<T> rows, string name, int max, string maxName)
    {
        for (int i = 0; i < rows.Count; i++)
            if (rows[i] is null) check.EntryError(rows, i, $"{name}[{i}] is empty");
        if (max < 0)
            check.FieldError(this, maxName, $"{maxName} is {max}, but the highest level that can be bought is 0 or more");
        else if (rows.Count < max + 1)
            check.FieldError(this, name, $"{name} has {rows.Count} rows, but {maxName} is {max}: levels 0 to {max} can be bought, so at least {max + 1} rows are needed");
    }

    private void CheckLayouts(ContentCheck check, List<RewardItemSize> layouts, string name)
    {
        if (layouts.Count == 0) check.FieldError(this, name, $"{name} needs at least one layout");
        for (int i = 0; i < layouts.Count; i++)
        {
            var widths = layouts[i]?.ItemSize290;
            if (widths is null || widths.Length == 0)
            {
                if (layouts[i] is null) check.EntryError(layouts, i, $"{name}[{i}] is empty");
                else check.FieldError(layouts[i], nameof(RewardItemSize.ItemSize290), $"{name}[{i}].ItemSize290 needs at least one width");
                continue;
            }
            int sum = 0;
            bool negative = false;
            for (int j = 0; j < widths.Length; j++)
            {
                if (widths[j] < 0)
                {
                    check.EntryError(widths, j, $"{name}[{i}].ItemSize290[{j}] is {widths[j]}: a width cannot be negative");
                    negative = true;
                }
                sum += widths[j];
            }
            if (!negative && sum != RewardBarTravel)
                check.FieldError(layouts[i], nameof(RewardItemSize.ItemSize290), $"the widths of {name}[{i}] add up to {sum}, but must fill the arrow's travel of {RewardBarTravel}");
        }
    }
}

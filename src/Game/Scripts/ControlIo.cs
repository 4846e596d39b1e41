namespace HoleTown.Game;

/// <summary>
/// Starts a play of the stage: resets the play part of the record, takes the levels, coins, gems and items from
/// the save and the hole, coin bonus and time limit from the tables, then runs the play timer every frame.
/// </summary>
public class ControlIo : Script
{
    private GameManager _gm = null!;

    /// <summary>The stage's rules as a whole: its objects, where they stand and whether the hole can take them.</summary>
    protected override void CheckContent(ContentCheck check) => StageContent.Check(check, this);

    protected override void Awake()
    {
        _gm = GameManager.Init();
        var work = _gm.work;
        var io = work.io;
        var save = _gm.SaveData;
        var data = _gm.data;

        work.joystick.analog = Vector2.Zero;
        work.joystick.disp = false;

        io.resultItems = 0;
        io.allItems = 0;
        io.holeExp = 0;
        io.points = 0;
        io.dropItems = 0;
        io.dropItemList.Clear();
        io.arragmentItem.Clear();
        io.placedMax.Clear();
        io.placedItems.Clear();
        Debug.Log("UserStart: counters reset");

        io.clear = false;
        io.playCount = 0;
        io.isResult = false;
        io.dispGem = false;
        io.state = IoPartState.WaitingStart;
        io.spSizeLevelUp = 0;
        io.spSpeedUpCount = 0;

        // A save may hold levels its tables do not have (edited by hand, or a content update shortened a
        // table): they are brought into range here, and the save takes the mended value with its next write.
        save.level.holeLevel = InRange("holeLevel", save.level.holeLevel, data.holeLevels.Count);
        save.level.timeLevel = InRange("timeLevel", save.level.timeLevel, data.timeLevels.Count);
        save.level.coinLevel = InRange("coinLevel", save.level.coinLevel, data.coinLevels.Count);
        // The title opens the first stage for a level below 1 and a random one for a level past the list: the
        // play counts as the first stage, or as the level after the last one (where a clear of the last stage
        // leaves it), so that a clear goes on to the next stage and the level never runs past the list.
        int stages = Math.Max(data.iOLevelSceneNames.Count, 1);
        int level = Math.Clamp(save.Level, 1, stages);
        if (level != save.Level)
        {
            Debug.LogWarning("UserStart: the saved Level " + save.Level + " is outside the stage list (levels 1 to " + stages + "); playing as level " + level);
            save.Level = level;
        }

        io.coin = save.level.coin;
        io.nowHoleLevel = save.level.holeLevel;
        io.holeLevel = save.level.holeLevel;
        io.timeLevel = save.level.timeLevel;
        io.coinLevel = save.level.coinLevel;
        io.level = save.Level;
        io.playCount = save._levelPlayCount;
        io.gem = save.item.gem;
        io.itemSpeed = save.item.speed;
        io.itemSize = save.item.size;
        io.itemTime = save.item.time;
        Debug.Log("UserStart: level " + io.level + ", play " + io.playCount);

        // gems show on the 4th, 8th, 12th ... play of a level
        int play = io.playCount + 1;
        io.dispGem = play >= 1 && play % 4 == 0;

        io.holeGageRange = 0f;
        var hole = data.holeLevels[io.nowHoleLevel];
        io.holeScale = hole.scale;
        io.holeSpeed = hole.speed;
        io.coinLevelAdd = data.coinLevels[io.coinLevel].add;
        io.limitTime = data.timeLevels[io.timeLevel].time;
        io.endReleaseItem = false;
        io.timer = io.limitTime;

        work.sceneType = GameManager.SceneTypeOf(_gm.SceneName);
        Debug.Log("UserStart: SceneName process " + work.sceneType);
    }

    protected override void Start()
    {
        GameManager.ProgressionEventStart(_gm.work.io.level);
        _gm.AdBanner();
    }

    protected override void Update() => _gm.TimerUPdate();

    /// <summary>A saved upgrade level within the rows 0 … rows − 1 of its table; a level outside is moved to the nearest row, with a warning.</summary>
    private static int InRange(string name, int level, int rows)
    {
        int inRange = Math.Clamp(level, 0, Math.Max(rows - 1, 0));
        if (inRange != level)
            Debug.LogWarning("UserStart: the saved " + name + " " + level + " is outside its table (levels 0 to " + (rows - 1) + "); playing at level " + inRange);
        return inRange;
    }
}

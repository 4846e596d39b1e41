namespace HoleTown.Game;

/// <summary>
/// The play services of the hole stage: the play state machine, the timer, scoring and hole growth, the
/// register of swallowed objects that tells when a stage is cleared, the item levels, the save copy at the
/// end of a play, sound effects and vibration.
/// </summary>
public partial class GameManager
{
    private IoPart Io => work.io;

    public void SetIoPartState(IoPartState s)
    {
        Debug.Log("Change IOPartState: " + Io.state + " -> " + s);
        Io.state = s;
    }

    /// <summary>Counts the play time down; below 0 (not at 0) the play turns to the revive offer or the result.</summary>
    public void TimerUPdate()
    {
        var io = Io;
        if (io.state != IoPartState.Play || io.clear) return;
        io.timer -= Time.deltaTime;
        if (io.timer < 0f)
        {
            io.timer = 0f;
            io.state = IoPartState.TimeupRevive;
            if (io.uiRevive != null) io.uiRevive!.StartTimeline();
            else BootResult();
        }
    }

    public void BootResult()
    {
        Io.state = IoPartState.ResultEvent;
        SetIoPartState(IoPartState.ResultEvent);
        CreateClearEvent();
    }

    /// <summary>After a paid revive: the remaining time becomes <paramref name="seconds"/> once the resume countdown has run.</summary>
    public void ReviveTime(float seconds)
    {
        Io.timer = seconds;
        if (Io.uiResumeCount != null) Io.uiResumeCount!.Active(true);
    }

    /// <summary>Scores a swallowed object: points, coins with the coin bonus, and one step of growth.</summary>
    public int AddIoPoint(int p)
    {
        var io = Io;
        var levels = _Data.holeLevels;
        io.points = Counter.Add(io.points, p);
        io.coin = Counter.Add(io.coin, IoPointCoins(p));
        io.holeExp += 1;
        int exp = levels[io.nowHoleLevel].exp;
        if (io.holeExp >= exp)
        {
            io.holeExp -= exp;
            io.nowHoleLevel += 1;
            if (io.nowHoleLevel >= levels.Count) io.nowHoleLevel = levels.Count - 1;
            UpdateHoleLevel(true, false);
        }
        io.holeGageRange = (float)io.holeExp / levels[io.nowHoleLevel].exp;
        return io.points;
    }

    /// <summary>The coins a swallowed object of <paramref name="p"/> points earns: its points plus the coin bonus (what its pop-up shows).</summary>
    public int IoPointCoins(int p) => Counter.Add(p, Io.coinLevelAdd);

    public int GetIoPoint() => Io.points;

    public int AddGem(int n)
    {
        Io.gem = Counter.Add(Io.gem, n);
        return Io.gem;
    }

    /// <summary>Registers a swallowed object under its item key; the one that completes the count clears the stage.</summary>
    public void AddDropItem(GameObject obj)
    {
        var io = Io;
        if (io.state != IoPartState.Play) return;
        if (obj.name.StartsWith('_')) return;
        obj.name = ItemKey(obj.name);
        // PERF: room for every object of the stage at the first swallow, rather than growing by halves
        if (io.dropItemList.Capacity < io.allItems) io.dropItemList.Capacity = io.allItems;
        io.dropItemList.Add(obj);
        obj.transform.SetParent(io.transDrops, true);
        io.dropItems += 1;
        if (io.dropItems >= io.allItems)
        {
            io.clear = true;
            HoleTown.Engine.Hosting.Recording.Replays.ClearedStage(_sceneName, io.timer);
            SetIoPartState(IoPartState.ResultEvent);
            CreateClearEvent();
        }
    }

    /// <summary>Takes the hole's scale and speed from its level plus the item levels; with an effect, shows it on the hole.</summary>
    public GameObject? UpdateHoleLevel(bool effect = true, bool special = false)
    {
        var io = Io;
        var levels = _Data.holeLevels;
        int r = io.nowHoleLevel + io.spSizeLevelUp;
        if (r >= levels.Count) r = levels.Count - 1;
        io.holeScale = levels[r].scale;
        io.holeSpeed = levels[r].speed;
        if (!effect) return null;
        var template = special ? _Data.specialItemEffets.effectHoleSizeUp : _Data.normalSizeUp;
        if (template is null) return null;
        // the burst of a growth is taken from a pool (the hole grows many times in a play); the special
        // item's glow lasts until its item ends and is made anew each time
        var fx = special ? Instantiate(template) : TemplatePool.Take(template);
        fx.transform.SetParent(io.transHoleParent, false);
        fx.transform.localScale = Vector3.One;
        return fx;
    }

    public GameObject? AddSpSizeLevelUp(int n)
    {
        Io.spSizeLevelUp = Math.Max(0, Io.spSizeLevelUp + n);
        return UpdateHoleLevel(n > 0, true);
    }

    public void AddSpSpeedUpCount(int n) => Io.spSpeedUpCount = Math.Max(0, Io.spSpeedUpCount + n);

    /// <summary>Copies the outcome of the play into the save and writes the file.</summary>
    public void LevelSave()
    {
        var io = Io;
        var save = _save;
        save.item.gem = io.gem;
        if (io.clear)
        {
            save.level.holeLevel = 0;
            save.level.timeLevel = 0;
            save.level.coinLevel = 0;
            save.level.coin = Levelt.StartCoin;
            save.LevelClear = true;
            save.Level = io.level;
            save._levelPlayCount = 0;
        }
        else
        {
            save.level.coin = io.coin;
            save.level.holeLevel = io.holeLevel;
            save.level.timeLevel = io.timeLevel;
            save.level.coinLevel = io.coinLevel;
            save._levelPlayCount = io.playCount;
        }
        save.Save();
    }

    public void OnClickRetry() => ChangeScene(_sceneName);

    /// <summary>Plays sound effect <paramref name="n"/> of the data's list; with sound on, it starts twice at once.</summary>
    public void SePlay(SE n) => SePlay((int)n);

    public void SePlay(int n)
    {
        if (_disableSE || _disableSound) return;
        var clips = _Data.seList;
        var player = _cs.se;
        if (n >= 0 && n < clips.Count) player?.PlayOneShot(clips[n]);
        if (n >= 0 && !_save.SoundOff && n < clips.Count) player?.PlayOneShot(clips[n]);
    }

    public void VibrationID(VibrationMng.ID id)
    {
        if (!_disableVibration) VibrationMng.VibrationID(id);
    }

    private void CreateClearEvent()
    {
        var template = _gos.IoClearEvent;
        if (template is null)
        {
            Debug.LogError("GameManager: no clear event template (_gos.IoClearEvent)");
            return;
        }
        Instantiate(template);
    }
}

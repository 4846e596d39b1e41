namespace HoleTown.Game;

/// <summary>
/// The town scene's controller. When created it fills the town record from the save; on its first frame it
/// shows what was built before and raises the building of the stage cleared since the last visit; every frame
/// it shows the object a purchase has just posted. Level buildings and shop objects wait inactive in the scene
/// until this component activates them.
/// </summary>
public class CityController : Script
{
    /// <summary>The object with the lock marks; made active once level building 1 stands.</summary>
    [SerializeField] private GameObject? _Unlocked;

    /// <summary>Level buildings by stage level; entry 0 stays as the scene has it.</summary>
    [SerializeField] private List<GameObject?> _LevelBuildings = new();

    /// <summary>Town objects sold at the shop frames, by object number.</summary>
    [SerializeField] private List<GameObject?> _ShopObjs = new();

    /// <summary>How long the camera looks at a building rising on this visit.</summary>
    private const float RaiseViewSeconds = 3.2f;

    private GameManager _gm = null!;

    protected override void Awake()
    {
        _gm = GameManager.Init();
        var city = _gm.work.city;
        var save = _gm.SaveData;
        var data = _gm.data;

        city.coin = 0;
        city.people = 0;
        city.salesRate = 0f;
        city.level = 0;
        city.shopPopup.display = false;
        city.levelPlayCount = 0;
        city.buyObjID = -1;
        city.nextPopup.disp = false;
        city.nextPopup.name = "";
        Debug.Log("CityController: town record reset");

        city.coin = save._city.coin;
        city.people = save._city.people;
        city.level = save._city.level;
        city.levelPlayCount = save._levelPlayCount;
        save._levelPlayCount = 0;   // reaches the file with the next save

        city.maxCoinTimes = (int)(data.cityCoinMaxTime / data.cityCoinIntervalTime);
        if (city.levelPlayCount > city.maxCoinTimes) city.levelPlayCount = city.maxCoinTimes;
        Debug.Log("CityController: coin " + city.coin + ", people " + city.people + ", level " + city.level
                  + ", plays " + city.levelPlayCount + " (at most " + city.maxCoinTimes + ")");

        city.salesRate = _gm.CityCoinRate(city.level);
    }

    protected override void Start()
    {
        var city = _gm.work.city;
        var save = _gm.SaveData;
        var builds = save._city;

        int n = Math.Min(_LevelBuildings.Count, builds.LevelBuilds.Length);
        for (int i = 1; i < n; i++)
            if (builds.LevelBuilds[i]) ShowBuilt(i);

        int m = Math.Min(_ShopObjs.Count, builds.ObjBuilds.Length);
        for (int i = 0; i < m; i++)
        {
            var obj = _ShopObjs[i];
            if (!builds.ObjBuilds[i] || obj is null || !obj) continue;
            var player = obj.GetComponent<TimelinePlayer>();
            if (player is not null) Finish(player);
            GameManager.SetActives(obj, true);
        }

        city.build = false;
        if (!save.LevelClear) return;
        save.LevelClear = false;
        city.build = true;
        int level = save.Level;
        if (level < 1 || level >= _LevelBuildings.Count)
        {
            Debug.Log("CityController: no level building for level " + level);
            return;
        }

        // Stages cleared one after another without a town visit in between set the flag only once: their
        // buildings stand up now as well, complete, while the last one plays its presentation.
        bool marked = false;
        for (int i = 2; i < level; i++)
        {
            if (builds.IsLevelBuilt(i)) continue;
            builds.MarkLevelBuilt(i);
            marked = true;
            ShowBuilt(i);
        }

        var building = _LevelBuildings[level];
        if (building is not null && building)
        {
            if (building.GetComponent<TimelinePlayer>() is null) GameManager.SetActives(building, true);
            else building.SetActive(true);   // its presentation reveals the rest
            // wherever it stands, the player gets to watch it rise
            FindObjectOfType<CityCamera>()?.Visit(building.transform, RaiseViewSeconds);
        }
        marked |= builds.MarkLevelBuilt(level);
        if (marked) save.Save();
    }

    protected override void Update()
    {
        var city = _gm.work.city;
        int id = city.buyObjID;
        if (id < 0) return;
        city.buyObjID = -1;
        if (id >= _ShopObjs.Count) return;
        var obj = _ShopObjs[id];
        if (obj is null || !obj) return;
        obj.SetActive(true);
        var player = obj.GetComponent<TimelinePlayer>();
        if (player is not null) Finish(player);
        else Debug.Log("CityController: " + obj.name + " has no build presentation");
    }

    /// <summary>Shows a level building that stood before this visit, without its presentation.</summary>
    private void ShowBuilt(int i)
    {
        if (i == 1 && _Unlocked is not null && _Unlocked) _Unlocked.SetActive(true);
        var building = _LevelBuildings[i];
        if (building is null || !building) return;
        building.SetActive(true);
        var player = building.GetComponent<TimelinePlayer>();
        if (player is not null) Finish(player);
        else Debug.Log("CityController: " + building.name + " has no build presentation");
        GameManager.SetActives(building, true);
    }

    /// <summary>Stops a presentation that must not replay, leaving what it builds as it is at its end.</summary>
    private static void Finish(TimelinePlayer player)
    {
        // enabling the object started it from its beginning; its end is how the finished object looks
        player.time = player.duration;
        player.enabled = false;
    }
}

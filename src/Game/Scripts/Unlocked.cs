namespace HoleTown.Game;

/// <summary>
/// The lock marks of the town: covers over the plots of level buildings not raised yet and over the town objects
/// not bought yet. On its first frame it sets every mark from the save; afterwards it removes the mark of an
/// object as soon as a purchase posts its number.
/// </summary>
public class Unlocked : Script
{
    /// <summary>Marks of the level buildings, indexed like the controller's level buildings; entries may be absent.</summary>
    [SerializeField] private List<GameObject?> _unlockeStages = new();

    /// <summary>Marks of the town objects, indexed like the controller's shop objects.</summary>
    [SerializeField] private List<GameObject?> _unlockeObjs = new();

    private GameManager _gm = null!;

    protected override void Awake() => _gm = GameManager.Init();

    protected override void Start()
    {
        var builds = _gm.SaveData._city;
        int n = Math.Min(_unlockeStages.Count, builds.LevelBuilds.Length);
        for (int i = 1; i < n; i++)
        {
            var mark = _unlockeStages[i];
            if (mark is not null && mark) mark.SetActive(!builds.LevelBuilds[i]);
        }
        // object 0 has no mark: a purchase of it posts 0, which reads as "no mark to remove"
        int m = Math.Min(_unlockeObjs.Count, builds.ObjBuilds.Length);
        for (int i = 1; i < m; i++)
        {
            var mark = _unlockeObjs[i];
            if (mark is not null && mark) mark.SetActive(!builds.ObjBuilds[i]);
        }
    }

    protected override void Update()
    {
        var city = _gm.work.city;
        int id = city.unlockObjID;
        if (id <= 0) return;
        city.unlockObjID = -1;
        if (id >= _unlockeObjs.Count) return;
        var mark = _unlockeObjs[id];
        if (mark is not null && mark) mark.SetActive(false);
    }
}

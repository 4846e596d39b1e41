namespace HoleTown.Game;

/// <summary>
/// The state of the hole stage. The references to scene things are the engine's own: once their scene is
/// gone they compare equal to null.
/// </summary>
public class IoPart
{
    public Transform? transHole;
    public Transform? transHoleParent;
    public CircleGage? circleGage;
    public CoinFlight? coinFlight;
    public Revive? uiRevive;
    public ReviveUI? uiReviveO;
    public ResumeCount? uiResumeCount;
    public ResultUI? uiResult;
    public Result? csResult;
    public int level;
    public int coin;
    public int coinLevelAdd;
    public int points;
    public int dropItems;
    public int allItems;
    public int holeExp;
    public int nowHoleLevel;
    public int holeLevel;
    public int timeLevel;
    public int coinLevel;
    public float holeScale;
    public float holeGageRange;
    public float holeSpeed;
    public float limitTime;
    public float timer;
    public bool clear;
    public int playCount;
    public bool dispGem;
    public int gem;
    public int itemSpeed;
    public int itemSize;
    public int itemTime;
    public int spSizeLevelUp;
    public int spSpeedUpCount;
    public Transform? transDrops;
    public List<GameObject> dropItemList = new();
    public IoPartState state;
    public bool endReleaseItem;
    public bool isResult;
    public GameObject? result;

    /// <summary>Shelf arrangement of the result, by item key.</summary>
    public Dictionary<string, ArragmentItem> arragmentItem = new(StringComparer.Ordinal);

    /// <summary>Stage objects placed in this play, by item key.</summary>
    public Dictionary<string, int> placedMax = new(StringComparer.Ordinal);

    /// <summary>The stage objects counted in this play, in the order they counted themselves (swallowed ones stay listed).</summary>
    public List<DropdNumber> placedItems = new();

    public int resultItems;
}

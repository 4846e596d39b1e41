namespace HoleTown.Game;

/// <summary>
/// A trigger zone in front of a town object for sale. While the walker stands in it, its offer (object number,
/// price, inhabitants) is the shop pop-up's; the zone is known by its own object's name, so walking from one
/// zone straight into an overlapping one hands the pop-up over to the second.
/// </summary>
public class ShopFrame : Script
{
    [SerializeField] private int _objID = 1;
    [SerializeField] private int _useCoin = 100;
    [SerializeField] private int _addPeople = 10;
    private GameManager _gm = null!;

    public int objID => _objID;

    public int useCoin => _useCoin;

    // a negative price would pay the player for buying
    protected override void CheckContent(ContentCheck check)
    {
        if (_useCoin < 0) check.FieldError(this, nameof(_useCoin), $"_useCoin is {_useCoin}, but a price cannot be negative");
    }

    protected override void Start() => _gm = GameManager.Init();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.name != CityPlayer.ObjectName) return;
        Debug.Log("Shop Obj Frame! Play in --> go: " + name);
        var shop = _gm.work.city.shopPopup;
        shop.display = true;
        shop.update = true;
        shop.useCoin = _useCoin;
        shop.addPeople = _addPeople;
        shop.name = name;
        shop.objID = _objID;
    }

    protected override void OnTriggerExit(Collider other)
    {
        var shop = _gm.work.city.shopPopup;
        if (shop.name != name) return;
        shop.display = false;
        shop.name = "";
    }
}

using HoleTown.Engine;

namespace HoleTown.Game;

/// <summary>The item bar and the item shop of a stage.</summary>
public class ItemMenu : MonoBehaviour
{
    /// <summary>Closes the shop if it is open (the start button calls it).</summary>
    public virtual void CloseShop() { }
}

using HoleTown.Engine;

namespace HoleTown.Game;

public class ReviveUI : MonoBehaviour
{
}

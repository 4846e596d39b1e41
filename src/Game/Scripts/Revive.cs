using HoleTown.Engine;

namespace HoleTown.Game;

public class Revive : MonoBehaviour
{
}

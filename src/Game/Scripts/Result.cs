using HoleTown.Engine;

namespace HoleTown.Game;

public class Result : MonoBehaviour
{
}

using HoleTown.Engine;

namespace HoleTown.Game;

public class ResultUI : MonoBehaviour
{
}

using HoleTown.Engine;

namespace HoleTown.Game;

public class CircleGage : MonoBehaviour
{
}

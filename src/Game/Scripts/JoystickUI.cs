using HoleTown.Engine;

namespace HoleTown.Game;

public class JoystickUI : MonoBehaviour
{
}

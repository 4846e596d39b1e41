using HoleTown.Engine;

namespace HoleTown.Game;

public class ResumeCount : MonoBehaviour
{
}

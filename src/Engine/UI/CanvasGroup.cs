using HoleTown.Engine.Core;

namespace HoleTown.Engine.UI;

/// <summary>Fades a user-interface element and everything below it, and can make its buttons unpressable.</summary>
public sealed class CanvasGroup : Behaviour
{
    /// <summary>Multiplies the opacity of every element below.</summary>
    public float alpha = 1f;

    /// <summary>When false, no button below takes presses.</summary>
    public bool interactable = true;

    /// <summary>When false, presses go through the elements below as if they were not there.</summary>
    public bool blocksRaycasts = true;

    /// <summary>
    /// A panel that stands over the rest while it shows (a shop, a pause panel): the keyboard and gamepad
    /// focus stays among its buttons and those drawn over it.
    /// </summary>
    public bool modal;
}

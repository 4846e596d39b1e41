namespace HoleTown.Engine;

/// <summary>A pressable element of the user interface; its clicks call the methods bound in the scene.</summary>
public sealed class Button : Behaviour
{
    /// <summary>The click event; scene files bind it as a list of { target, method }.</summary>
    [Serializable]
    public sealed class ButtonClickedEvent : UnityEvent { }

    public bool interactable = true;
    public ButtonClickedEvent onClick = new();
}

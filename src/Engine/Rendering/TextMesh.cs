using HoleTown.Engine.Core;
using HoleTown.Engine.UI;

namespace HoleTown.Engine.Rendering;

/// <summary>
/// A text label placed in the 3D scene (score pop-ups, coin labels): drawn facing the screen at its object's
/// position, over the 3D picture and under the user interface. The height of a line in world units is
/// <see cref="characterSize"/> × <see cref="fontSize"/> / 10, times the object's world y scale.
/// </summary>
public sealed class TextMesh : Behaviour, IRenderListMember
{
    public string text = "";
    public int fontSize = 10;
    public float characterSize = 1f;
    public Color color = Color.white;

    /// <summary>Which point of the text sits on the object's position.</summary>
    public TextAnchor anchor = TextAnchor.MiddleCenter;

    public FontStyle fontStyle = FontStyle.Bold;

    int IRenderListMember.RenderSlot { get; set; } = -1;

    /// <summary>World height of one line.</summary>
    internal float LineHeight => characterSize * fontSize / 10f * MathF.Abs(transform.lossyScale.Y);

    protected override void OnEnable() => EngineContext.Current.System<RenderSystem>().TextMeshes.Add(this);

    protected override void OnDisable() => EngineContext.Current.GetSystem<RenderSystem>()?.TextMeshes.Remove(this);
}

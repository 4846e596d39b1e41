using HoleTown.Engine.Core;

namespace HoleTown.Engine.UI;

/// <summary>How big a canvas unit is on the screen.</summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;

    /// <summary>The screen size the layout was made for, in canvas units (portrait 1080 × 1920).</summary>
    public System.Numerics.Vector2 referenceResolution = new(1080f, 1920f);

    /// <summary>0 scales by the screen's width, 1 by its height, in between a blend of the two.</summary>
    public float matchWidthOrHeight;

    /// <summary>Screen pixels per canvas unit when <see cref="uiScaleMode"/> is ConstantPixelSize.</summary>
    public float scaleFactor = 1f;

    /// <summary>Screen pixels per canvas unit on a screen of this size.</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize || referenceResolution.X <= 0f || referenceResolution.Y <= 0f)
            return scaleFactor > 0f ? scaleFactor : 1f;
        // Blends in log space, so that a screen twice as wide and half as high keeps the scale at 1.
        float logW = MathF.Log2(MathF.Max(screenWidth, 1f) / referenceResolution.X);
        float logH = MathF.Log2(MathF.Max(screenHeight, 1f) / referenceResolution.Y);
        float m = Mathf.Clamp01(matchWidthOrHeight);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }
}

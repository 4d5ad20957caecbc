/*
 * Holds the scaling settings and turns a screen size into a factor; Canvas.UpdateScaleAndSize
 * pulls it while the scaler is active and enabled, takes 1 instead of a non-positive result, and
 * divides the screen size by it.
 */
using System.Numerics;

namespace Engine.UI;

public enum ScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
}

public enum ScreenMatchMode
{
    MatchWidthOrHeight,
    Expand,
    Shrink,
}

/// <summary>Chooses its canvas's scale factor from the screen size each frame.</summary>
public sealed class CanvasScaler : UIBehaviour
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    /// <summary>The factor in constant-pixel-size mode.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public Vector2 ReferenceResolution { get; set; } = new(800, 600);

    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height; blended in log space.</summary>
    public float MatchWidthOrHeight { get; set; }

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        // A zero or negative dimension falls back to the fixed factor even in ScaleWithScreenSize,
        // which keeps zero out of the divisions and logarithms below.
        if (UiScaleMode == ScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screenWidth <= 0 || screenHeight <= 0)
        {
            return ScaleFactor;
        }
        float sx = screenWidth / ReferenceResolution.X, sy = screenHeight / ReferenceResolution.Y;
        // For 1600x600 against 800x600, sx is 2 and sy 1: Expand gives 1 (canvas 1600x600, never
        // below the reference), Shrink 2 (800x300, never above), and a match of 0.5 gives 2^0.5,
        // about 1.41.
        return ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2, MathUtil.LerpUnclamped(MathF.Log2(sx), MathF.Log2(sy), MathUtil.Clamp01(MatchWidthOrHeight))),
        };
    }
}

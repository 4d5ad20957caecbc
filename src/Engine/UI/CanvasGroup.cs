using System.Numerics;

namespace Engine.UI;

/// <summary>Fades, disables and hides from the pointer everything below it.</summary>
/// <remarks>Alphas multiply down nested groups; <see cref="IgnoreParentGroups"/> starts a fresh chain.</remarks>
public sealed class CanvasGroup : UIBehaviour, ICanvasRaycastFilter
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set { var v = MathUtil.Clamp01(value); if (_alpha != v) { _alpha = v; UISystem.Touch(); } }
    }

    /// <summary>False makes the selectables below it not interactable.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets the pointer pass through the graphics below it.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }

    public bool IsRaycastLocationValid(Vector2 screenPoint) => BlocksRaycasts;

    protected internal override void OnEnable() => UISystem.Touch();

    protected internal override void OnDisable() => UISystem.Touch();

    /// <summary>Whether the groups above <paramref name="t"/> (itself included) allow interaction.</summary>
    internal static bool AllowsInteraction(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            var comps = p.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!g.Interactable)
                    {
                        return false;
                    }
                    if (g.IgnoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }
        return true;
    }
}

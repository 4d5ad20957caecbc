using System.Numerics;

namespace Engine.UI;

/// <summary>Finds the graphics of its canvas under a screen point, front first.</summary>
/// <remarks>A graphic is hit when it is a raycast target, active, was drawn in the last rebuild, contains the point and passes the raycast filters on it and its ancestors.</remarks>
public sealed class GraphicRaycaster : UIBehaviour
{
    public bool IgnoreReversedGraphics { get; set; } = true;

    public Canvas? Canvas => GetComponent<Canvas>();

    public void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled)
        {
            return;
        }
        var drawn = canvas.DrawnGraphics;
        var p = eventData.Position;
        for (int i = drawn.Count - 1; i >= 0; i--)
        {
            var g = drawn[i];
            if (!g.RaycastTarget || g.Depth < 0 || !g.IsActiveAndEnabled || !g.Raycast(p))
            {
                continue;
            }
            results.Add(new RaycastResult
            {
                GameObject = g.GameObject,
                Module = this,
                Distance = 0,
                Depth = g.Depth,
                SortingOrder = canvas.SortingOrder,
                ScreenPosition = p,
                WorldPosition = new Vector3(p, 0),
            });
        }
    }
}

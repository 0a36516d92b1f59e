using System.Numerics;

namespace Engine;

/// <summary>
/// Hits the raycast-target graphics of the canvas on its object whose rectangles contain the pointer, topmost
/// (drawn last) first. Canvases drawn into a texture are not hit: pointers are on the screen.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    private readonly List<Graphic> graphics = new();

    /// <summary>Graphics whose colour is fully transparent are still hit unless this is set.</summary>
    public bool ignoreTransparent;

    private Canvas? Canvas => gameObject.GetComponent<Canvas>();

    public override Camera? eventCamera => Canvas is { isOverlay: false } c ? c.worldCamera : null;

    public override int sortOrderPriority => Canvas is { isOverlay: true } c ? c.sortingOrder : int.MinValue;

    public override int renderOrderPriority => Canvas is { isOverlay: true } c ? c.renderOrder : int.MinValue;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas == null || !canvas.isActiveAndEnabled || !canvas.isRootCanvas)
            return;
        if (!canvas.isOverlay && canvas.worldCamera!.targetTexture != null)
            return;
        canvas.GetGraphics(graphics);
        var p = eventData.position;
        var first = results.Count;
        for (var depth = graphics.Count - 1; depth >= 0; depth--)
        {
            var g = graphics[depth];
            if (!g.raycastTarget || g.rectTransform is not { } rt || (ignoreTransparent && g.color.a <= 0))
                continue;
            if (!rt.ContainsWorldPoint(p))
                continue;
            results.Add(new RaycastResult
            {
                gameObject = g.gameObject,
                module = this,
                distance = 0,
                index = results.Count - first,
                depth = depth,
                sortingOrder = canvas.sortingOrder,
                worldPosition = new Vector3(p, 0),
                worldNormal = -Vector3.UnitZ,
                screenPosition = p,
            });
        }
        graphics.Clear();
    }
}

using System.Numerics;

namespace Engine;

/// <summary>Where a canvas is drawn.</summary>
public enum RenderMode
{
    /// <summary>Over everything, in screen pixels, after all cameras.</summary>
    ScreenSpaceOverlay,
    /// <summary>Over the picture of <see cref="Canvas.worldCamera"/> (into its target texture, if any), after its 3D pass.</summary>
    ScreenSpaceCamera,
}

/// <summary>
/// The root of a UI tree. It sizes its rectangle transform to its target (the screen, or its camera's pixel
/// rectangle) divided by <see cref="scaleFactor"/>, and places it so that the world x and y of every element
/// below it are pixels of that target from the bottom-left corner. Graphics below it are drawn in hierarchy
/// order (later ones on top). A canvas below another canvas is part of the outer one's tree; disabling it
/// hides its subtree.
/// </summary>
public sealed class Canvas : Component
{
    private static readonly LiveList<Canvas> live = new();
    private static readonly List<Canvas> sorted = new();
    private static readonly List<Transform> walk = new();

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    /// <summary>The camera a <see cref="RenderMode.ScreenSpaceCamera"/> canvas is drawn by; without one it is drawn as an overlay.</summary>
    public Camera? worldCamera;
    /// <summary>Drawing order among canvases: higher draws later (on top) and receives pointer events first.</summary>
    public int sortingOrder;
    /// <summary>Target pixels per canvas unit when the object has no <see cref="CanvasScaler"/>.</summary>
    public float referenceScaleFactor = 1f;

    /// <summary>Target pixels per canvas unit: the scaler's when the object has one, else <see cref="referenceScaleFactor"/>.</summary>
    public float scaleFactor
    {
        get
        {
            var s = gameObject.GetComponent<CanvasScaler>();
            var k = s != null && s.enabled ? s.ScaleFor(TargetRect().size) : referenceScaleFactor;
            return k > 0 && float.IsFinite(k) ? k : 1f;
        }
    }

    /// <summary>True when drawn over the screen after all cameras (also a camera canvas that has no camera).</summary>
    public bool isOverlay => renderMode == RenderMode.ScreenSpaceOverlay || worldCamera == null;

    /// <summary>The outermost canvas this one belongs to (itself when it is not below another canvas).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c != null)
                    root = c;
            }
            return root;
        }
    }

    public bool isRootCanvas => rootCanvas == this;

    /// <summary>Position of this canvas among the live root canvases in drawing order.</summary>
    public int renderOrder
    {
        get
        {
            SortLive();
            return sorted.IndexOf(rootCanvas);
        }
    }

    /// <summary>The pixel rectangle of the target: the screen, or the camera's pixel rectangle.</summary>
    public Rect TargetRect() => isOverlay ? new Rect(0, 0, Screen.width, Screen.height) : worldCamera!.pixelRect;

    /// <summary>Live root canvases in drawing order (lowest sorting order first; ties in the order they became live).</summary>
    public static void GetCanvasesInDrawOrder(List<Canvas> into)
    {
        SortLive();
        into.Clear();
        for (var i = 0; i < sorted.Count; i++)
            into.Add(sorted[i]);
    }

    /// <summary>
    /// The graphics this canvas draws, in drawing order: active, enabled, in depth-first hierarchy order, skipping
    /// subtrees of inactive objects and of disabled nested canvases.
    /// </summary>
    public void GetGraphics(List<Graphic> into)
    {
        into.Clear();
        walk.Clear();
        walk.Add(transform);
        while (walk.Count > 0)
        {
            var t = walk[^1];
            walk.RemoveAt(walk.Count - 1);
            var go = t.gameObject;
            if (!go.activeInHierarchy)
                continue;
            if (t != transform && go.GetComponent<Canvas>() is { enabled: false })
                continue;
            var components = go.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic g && g.enabled && !g.IsDestroyed)
                    into.Add(g);
            }
            for (var i = t.childCount - 1; i >= 0; i--)
                walk.Add(t.GetChild(i));
        }
    }

    /// <summary>Sizes and places the root rectangle for the current target and lays out the tree below it.</summary>
    public void UpdateLayout()
    {
        if (transform is not RectTransform rt)
            return;
        if (isRootCanvas)
        {
            var target = TargetRect();
            var k = scaleFactor;
            rt.SetRootLayout(target.size / k);
            var centre = new Vector3(target.center, 0);
            if (transform.position != centre)
                transform.position = centre;
            if (transform.rotation != Quaternion.Identity)
                transform.rotation = Quaternion.Identity;
            var s = new Vector3(k, k, k);
            if (transform.lossyScale != s)
                transform.localScale = transform.parent == null ? s : s / transform.parent.lossyScale;
        }
        rt.ApplyLayout();
    }

    /// <summary>Lays out every live root canvas; run once per frame before pointer events and again before drawing.</summary>
    public static void UpdateAllLayouts()
    {
        for (var i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (c.isRootCanvas)
                c.UpdateLayout();
        }
    }

    private static void SortLive()
    {
        sorted.Clear();
        for (var i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (!c.isRootCanvas)
                continue;
            var at = sorted.Count;
            while (at > 0 && sorted[at - 1].sortingOrder > c.sortingOrder)
                at--;
            sorted.Insert(at, c);
        }
    }

    protected internal override void Awake()
    {
        // A canvas needs a rectangle to lay out; one added to a plain object gets it here.
        if (transform is not RectTransform)
            gameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        live.Add(this);
        UpdateLayout();
    }

    protected internal override void OnDisable() => live.Remove(this);
}

/*
 * Checks which graphics a canvas lists, the order root canvases draw in, how a camera canvas is
 * sized and hit, and how text alignment becomes fractions. xUnit builds a new instance for each
 * test case, so the `FreshEngine` field is ready before the constructor creates the scene and sets
 * a 400x800 screen, and `Dispose` ends that engine afterwards. Tests build their hierarchy through
 * `Add`, then query the canvas directly or go through `EventSystem`.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public sealed class CanvasTests : IDisposable
{
    private readonly FreshEngine engine = new();

    public void Dispose() => engine.Dispose();

    private readonly Scene scene;

    public CanvasTests()
    {
        scene = SceneManager.CreateScene("ui");
        Screen.SetSize(400, 800);
    }

    private static T Add<T>(Transform parent, string name) where T : Component, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go.AddComponent<T>();
    }

    [Fact]
    public void Graphics_are_listed_in_hierarchy_order_without_inactive_objects_or_disabled_nested_canvases()
    {
        var canvas = new GameObject("Canvas", scene).AddComponent<Canvas>();
        var a = Add<Image>(canvas.transform, "a");
        // Nested under `a`, so the expected order a, a1, b shows a parent listed before its
        // children and a whole subtree before the next sibling.
        var a1 = Add<Text>(a.transform, "a1");
        var b = Add<RawImage>(canvas.transform, "b");
        var hidden = Add<Image>(canvas.transform, "hidden");
        var nested = Add<Canvas>(canvas.transform, "nested");
        var inNested = Add<Image>(nested.transform, "inNested");
        var disabled = Add<Image>(canvas.transform, "disabled");
        disabled.enabled = false;
        hidden.gameObject.SetActive(false);

        var list = new List<Graphic>();
        canvas.GetGraphics(list);
        Assert.Equal(new Graphic[] { a, a1, b, inNested }, list);
        nested.enabled = false;
        // The list still holds four entries here, so the exact match below also requires
        // `GetGraphics` to replace the contents instead of appending.
        canvas.GetGraphics(list);
        Assert.Equal(new Graphic[] { a, a1, b }, list);

        // Only root canvases are drawn on their own, in sorting order.
        var top = new GameObject("Top", scene).AddComponent<Canvas>();
        top.sortingOrder = 10;
        var bottom = new GameObject("Bottom", scene).AddComponent<Canvas>();
        bottom.sortingOrder = -1;
        var order = new List<Canvas>();
        Canvas.GetCanvasesInDrawOrder(order);
        Assert.Equal(new[] { bottom, canvas, top }, order);
        // With the nested canvas enabled again, its absence from the order can only come from
        // being nested, not from being disabled.
        nested.enabled = true;
        Canvas.GetCanvasesInDrawOrder(order);
        Assert.Equal(new[] { bottom, canvas, top }, order);
    }

    [Fact]
    public void A_camera_canvas_lays_out_over_its_camera_target_and_is_not_hit_when_that_is_a_texture()
    {
        var cam = new GameObject("cam", scene).AddComponent<Camera>();
        // The texture size differs from the 400x800 screen, so a top-right corner of (100, 200)
        // proves that the layout used the texture.
        cam.targetTexture = new RenderTexture(100, 200, 0);
        var canvas = new GameObject("Canvas", scene).AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        var image = Add<RawImage>(canvas.transform, "full");
        image.texture = cam.targetTexture;
        var rt = image.rectTransform!;
        // Anchors from zero to one with no size delta stretch the image over the whole canvas, so
        // its corners are the canvas corners.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        canvas.UpdateLayout();
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        Assert.Equal(new Vector3(100, 200, 0), corners[2]);
        Assert.False(canvas.isOverlay);

        // The point lies inside the stretched image, so the miss comes from the texture target and
        // not from the geometry.
        EventSystem.SubmitPointer(0, new Vector2(50, 50), true);
        EventSystem.Process();
        Assert.False(EventSystem.GetPointer(0)!.pointerCurrentRaycast.isValid);
        // Without the texture it draws over the camera's part of the screen and is hit there.
        cam.targetTexture = null;
        EventSystem.SubmitPointer(0, new Vector2(50, 50), true);
        EventSystem.Process();
        Assert.Same(image.gameObject, EventSystem.GetPointer(0)!.pointerCurrentRaycast.gameObject);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    [InlineData(TextAnchor.UpperRight, 1f, 1f)]
    public void Text_alignment_splits_into_horizontal_and_vertical_fractions(TextAnchor anchor, float h, float v)
    {
        // The vertical fraction counts up from the bottom: `UpperLeft` gives h = 0 and v = 1,
        // while `LowerRight` gives h = 1 and v = 0.
        var text = new GameObject("t").AddComponent<Text>();
        text.alignment = anchor;
        Assert.Equal(h, text.horizontalAlignment);
        Assert.Equal(v, text.verticalAlignment);
    }
}

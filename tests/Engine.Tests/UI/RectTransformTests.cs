/*
 * Checks how rectangles turn anchors, pivot, size and offsets into pixel positions, and how a
 * canvas and its scaler size the root. Each test starts on a 400x800 screen, builds a canvas with
 * `MakeCanvas` and elements with `MakeChild`, and reads the result through `Corners`. World
 * coordinates are screen pixels from the bottom-left, so the expected corners can be worked out by
 * hand. After the screen size or scaler settings change, the tests run a layout update before they
 * read positions.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public sealed class RectTransformTests : IDisposable
{
    private readonly FreshEngine engine = new();

    public void Dispose() => engine.Dispose();

    private readonly Scene scene;

    public RectTransformTests()
    {
        scene = SceneManager.CreateScene("ui");
        Screen.SetSize(400, 800);
    }

    private Canvas MakeCanvas()
    {
        var go = new GameObject("Canvas", scene);
        return go.AddComponent<Canvas>();
    }

    /// <summary>
    /// Adding the rectangle replaces the object's plain transform, so callers must use the returned
    /// one and not a transform fetched earlier.
    /// </summary>
    private static RectTransform MakeChild(Transform parent, string name = "child")
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return (RectTransform)go.AddComponent(typeof(RectTransform));
    }

    /// <summary>
    /// Index 0 is the bottom-left corner and index 2 the top-right; the tests compare these two.
    /// </summary>
    private static Vector3[] Corners(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return c;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Adding_a_rectangle_replaces_the_transform_and_keeps_pose_and_hierarchy(bool generic)
    {
        var parent = new GameObject("parent", scene);
        var go = new GameObject("element");
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = new Vector3(1, 2, 3);
        // Parent, pose and child are all in place before the rectangle is added, so the
        // replacement has each of them to carry over.
        new GameObject("child").transform.SetParent(go.transform, false);

        var rt = generic ? go.AddComponent<RectTransform>() : (RectTransform)go.AddComponent(typeof(RectTransform));

        Assert.Same(rt, go.transform);
        Assert.Single(go.GetComponents<Transform>());
        Assert.Same(parent.transform, rt.parent);
        Assert.Equal(new Vector3(1, 2, 3), rt.localPosition);
        Assert.Equal("child", rt.GetChild(0).name);
        // The link must hold in both directions: the child has to point at the new rectangle, not
        // at the transform it replaced.
        Assert.Same(rt, rt.GetChild(0).parent);
    }

    [Fact]
    public void Canvas_root_covers_the_screen_so_world_coordinates_are_pixels_from_the_bottom_left()
    {
        var canvas = MakeCanvas();
        var root = (RectTransform)canvas.transform;
        // `rect` is relative to the pivot, which is at the centre here, so a 400x800 root starts
        // at (-200, -400).
        Assert.Equal(new Rect(-200, -400, 400, 800), root.rect);
        var c = Corners(root);
        Assert.Equal(new Vector3(0, 0, 0), c[0]);
        Assert.Equal(new Vector3(400, 800, 0), c[2]);

        // A 100x50 box anchored to the top-right corner, pivot at its own top-right, inset by 10 pixels.
        var box = MakeChild(root);
        box.anchorMin = box.anchorMax = Vector2.One;
        box.pivot = Vector2.One;
        box.sizeDelta = new Vector2(100, 50);
        // The top-right corner lands at (400 - 10, 800 - 10) = (390, 790); taking off the 100x50
        // size gives (290, 740) for the bottom-left.
        box.anchoredPosition = new Vector2(-10, -10);
        c = Corners(box);
        Assert.Equal(new Vector3(290, 740, 0), c[0]);
        Assert.Equal(new Vector3(390, 790, 0), c[2]);

        // After a resize the box stays in its corner.
        Screen.SetSize(1000, 500);
        // Applies the new screen size before the corners are read: 1000 - 10 - 100 = 890 and 500 -
        // 10 - 50 = 440.
        Canvas.UpdateAllLayouts();
        c = Corners(box);
        Assert.Equal(new Vector3(890, 440, 0), c[0]);
        Assert.Equal(new Vector2(-10, -10), box.anchoredPosition);
    }

    [Fact]
    public void Stretched_offsets_inset_the_parent_rectangle_as_a_safe_area_panel_needs()
    {
        var root = (RectTransform)MakeCanvas().transform;
        var panel = MakeChild(root);
        panel.anchorMin = Vector2.Zero;
        panel.anchorMax = Vector2.One;
        // With stretched anchors, the offsets are distances from the parent's lower-left and
        // upper-right corners. The panel spans x 0 to 380 and y 30 to 750, which gives the size
        // 380x720.
        panel.offsetMin = new Vector2(0, 30);
        panel.offsetMax = new Vector2(-20, -50);
        Assert.Equal(new Vector2(0, 30), panel.offsetMin);
        Assert.Equal(new Vector2(-20, -50), panel.offsetMax);
        Assert.Equal(new Vector2(380, 720), panel.rect.size);
        var c = Corners(panel);
        Assert.Equal(new Vector3(0, 30, 0), c[0]);
        Assert.Equal(new Vector3(380, 750, 0), c[2]);

        // A child at the panel's centre follows the panel.
        var inner = MakeChild(panel);
        // The anchors are left at their centred default. The panel's centre is (190, 390), and
        // half of the 10x10 size below that is (185, 385).
        inner.sizeDelta = new Vector2(10, 10);
        c = Corners(inner);
        Assert.Equal(new Vector3(185, 385, 0), c[0]);
    }

    [Fact]
    public void Scaler_matching_the_width_keeps_the_reference_width_in_canvas_units()
    {
        var canvas = MakeCanvas();
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = 0;
        canvas.UpdateLayout();
        var root = (RectTransform)canvas.transform;
        // One canvas unit is 400 / 1080, about 0.37 pixels, so the root is 1080 units wide and
        // 2160 high while its world corner stays at (400, 800).
        Assert.Equal(400f / 1080f, canvas.scaleFactor, 5);
        Assert.Equal(1080f, root.rect.width, 3);
        Assert.Equal(800f * 1080f / 400f, root.rect.height, 3);
        Assert.Equal(new Vector3(400, 800, 0), Corners(root)[2]);
        // Matching the height instead.
        scaler.matchWidthOrHeight = 1;
        canvas.UpdateLayout();
        // The scale is now 800 / 1920, about 0.417, so the height equals the reference and the
        // width no longer does.
        Assert.Equal(1920f, root.rect.height, 3);
    }

    [Theory]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1280, 720, 720f / 1080f)] // landscape: the height is the shorter side
    [InlineData(1920, 1080, 1f)]
    [InlineData(1080, 1080, 1f)]
    [InlineData(3440, 1440, 1440f / 1080f)]
    public void Scaler_matching_the_shorter_side_keeps_portrait_sizes_in_any_orientation(int w, int h, float expected)
    {
        Screen.SetSize(w, h);
        var canvas = MakeCanvas();
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.screenMatchMode = ScreenMatchMode.MatchShorterSide;
        canvas.UpdateLayout();
        var root = (RectTransform)canvas.transform;
        Assert.Equal(expected, canvas.scaleFactor, 5);
        // The shorter side comes to 1080 units in either orientation: 1280x720 has scale 0.667 and
        // 720 / 0.667 = 1080.
        Assert.Equal(1080f, MathF.Min(root.rect.width, root.rect.height), 2);
        Assert.Equal(new Vector3(w, h, 0), Corners(root)[2]);
    }

    [Fact]
    public void Moving_an_element_directly_moves_its_anchored_position_and_native_size_takes_the_sprite_size()
    {
        var root = (RectTransform)MakeCanvas().transform;
        var el = MakeChild(root);
        el.anchorMin = el.anchorMax = Vector2.Zero;
        el.anchoredPosition = new Vector2(50, 60);
        // Local positions count from the root's centre, whose bottom-left is (-200, -400). So
        // (-100, -300) is (100, 100) away from the bottom-left anchor.
        el.localPosition = new Vector3(-100, -300, 0);
        Assert.Equal(new Vector2(100, 100), el.anchoredPosition);
        el.position = new Vector3(10, 20, 0);
        // The layout pass must keep the position just written, not restore the anchored position
        // from before the move.
        Canvas.UpdateAllLayouts();
        Assert.Equal(new Vector2(10, 20), el.anchoredPosition);
        Assert.Equal(new Vector3(10, 20, 0), el.position);

        var image = el.gameObject.AddComponent<Image>();
        image.sprite = Sprite.Create(new Texture2D(64, 32));
        image.SetNativeSize();
        Assert.Equal(new Vector2(64, 32), el.rect.size);
    }

    [Fact]
    public void Graphics_on_plain_objects_get_a_rectangle_and_instantiated_layouts_keep_their_anchoring()
    {
        var root = (RectTransform)MakeCanvas().transform;
        var go = new GameObject("label");
        go.transform.SetParent(root, false);
        var text = go.AddComponent<Text>();
        // Read only after `Text` was added, because that step swaps the plain transform for a
        // rectangle.
        var rt = Assert.IsType<RectTransform>(go.transform);
        Assert.Same(rt, text.rectTransform);
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        // The anchors span the top edge, so the width is 400 - 40 = 360 and the height is 80. With
        // the pivot at the top centre, the bottom-left corner is (20, 800 - 80) = (20, 720).
        rt.sizeDelta = new Vector2(-40, 80);
        rt.pivot = new Vector2(0.5f, 1);

        // The copy goes under the same root, so equal anchoring must give it the same size and
        // corners as the label.
        var copy = GameObject.Instantiate(go, root);
        var crt = Assert.IsType<RectTransform>(copy.transform);
        Canvas.UpdateAllLayouts();
        Assert.Equal(new Vector2(360, 80), crt.rect.size);
        Assert.Equal(new Vector3(20, 720, 0), Corners(crt)[0]);
        Assert.NotNull(copy.GetComponent<Text>());
    }
}

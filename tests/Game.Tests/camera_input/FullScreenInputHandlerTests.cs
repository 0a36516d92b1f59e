/*
 * Drives the full-screen input handler through the engine's event system rather than by direct
 * calls. A test writes finger states into touches, and Frame runs one engine frame in which the
 * poll callback submits them; the raycast then picks an object, and PointerForwarder passes the
 * root's down and up events on to the handler. The tests read back the pointer kept per finger id
 * and the main pointer that combines them. State carries over from frame to frame, so the order of
 * Touch and Frame calls is part of each scenario.
 */
using System.Numerics;
using Engine;

/// <summary>Hands the pointer events its object receives to the input handler, as the root object does.</summary>
public sealed class PointerForwarder : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>
    /// Must be set before the first pointer event arrives, as both forwarding methods use it
    /// without a null check.
    /// </summary>
    public FullScreenInputHandler? handler;

    public void OnPointerDown(PointerEventData eventData) => handler!.OnPointerDown(eventData);

    public void OnPointerUp(PointerEventData eventData) => handler!.OnPointerUp(eventData);
}

[Collection("Engine")]
public sealed class FullScreenInputHandlerTests : GameFixture
{
    private readonly Scene scene;
    private readonly FullScreenInputHandler handler;
    private readonly Camera camera;
    /// <summary>
    /// Finger states by pointer id, submitted again in each frame until removed. An entry with
    /// Pressed false is a hovering or lifting pointer.
    /// </summary>
    private readonly Dictionary<int, (Vector2 At, bool Pressed)> touches = new();

    public FullScreenInputHandlerTests()
    {
        Screen.SetSize(500, 1000);
        scene = SceneManager.CreateScene("input");
        camera = new GameObject("Camera", scene).AddComponent<Camera>();
        // The camera stands at (1, 2, 3) and looks along +X. With a distance of 5 the handler's
        // hit point is therefore (1 + 5, 2, 3) = (6, 2, 3), facing back along -X, which the
        // raycast test checks.
        camera.transform.SetPositionAndRotation(new Vector3(1, 2, 3), MathEx.LookRotation(Vector3.UnitX));
        var root = new GameObject("Root", scene);
        handler = root.AddComponent<FullScreenInputHandler>();
        handler.attachedCamera = camera;
        handler.distanceFromCamera = 5;
        root.AddComponent<PointerForwarder>().handler = handler;
        // The callback reads the dictionary when it runs, not when it is assigned, so a later
        // Touch call takes effect in the next frame without registering again.
        PlayerLoop.pollInput = () =>
        {
            foreach (var t in touches)
                EventSystem.SubmitPointer(t.Key, t.Value.At, t.Value.Pressed);
        };
    }

    /// <summary>One rendered frame with the touches as they are now; lifted ones are reported up once, then forgotten.</summary>
    private void Frame()
    {
        RunFrames(1);
        // Removal comes after the frame, so the event system sees the release once before the id
        // goes silent. The keys are copied first because the loop removes entries from the
        // dictionary it walks.
        foreach (var id in touches.Keys.ToArray())
        {
            if (!touches[id].Pressed)
                touches.Remove(id);
        }
    }

    private void Touch(int id, float x, float y, bool pressed = true) => touches[id] = (new Vector2(x, y), pressed);

    [Fact]
    public void Before_any_touch_nothing_is_down_and_the_main_pointer_exists()
    {
        Assert.False(handler.AnyDown);
        Assert.Empty(handler.GetPointers());
        Assert.Null(handler.GetPointer(0));
        var main = handler.MainPointer;
        // The main pointer has an id of its own, far from the finger ids used here, and is not
        // listed by GetPointers. It is one lasting object, so the other tests can hold it over
        // several frames.
        Assert.Equal(int.MinValue, main.Id);
        Assert.False(main.Down);
        Assert.Same(main, handler.MainPointer);
        Assert.Same(camera, handler.eventCamera);
    }

    /// <summary>
    /// Finger 0 goes down at (100, 200) and moves in the same frame in which finger 1 goes down at
    /// (300, 400). The main pointer must take its down position from finger 1, while finger 0 keeps
    /// its own.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_main_pointer_follows_the_second_finger_and_goes_up_when_either_lifts(int lifted)
    {
        Touch(0, 100, 200);
        Frame();
        Touch(0, 110, 210);
        Touch(1, 300, 400);
        Frame();

        var main = handler.MainPointer;
        Assert.True(main.Down);
        Assert.Equal(new Vector2(300, 400), main.DownScreenPosition);
        Assert.Equal(new Vector2(300, 400), main.ScreenPosition);
        Assert.Equal(new Vector2(100, 200), handler.GetPointer(0)!.DownScreenPosition);
        Assert.Equal(new Vector2(110, 210), handler.GetPointer(0)!.ScreenPosition);
        Assert.True(handler.AnyDown);

        Touch(0, 120, 220);
        Touch(1, 320, 420);
        Frame();
        Assert.Equal(new Vector2(320, 420), main.ScreenPosition);
        // The delta runs from finger 1's down position: (320, 420) - (300, 400) = (20, 20).
        Assert.Equal(new Vector2(20, 20), main.DownScreenPositionDelta);

        // The finger lifts where it last was, so only the pressed state changes. The expression 1
        // - lifted below names the other finger, which must stay down although the main pointer
        // goes up.
        var (at, _) = touches[lifted];
        Touch(lifted, at.X, at.Y, pressed: false);
        Frame();
        Assert.False(main.Down);
        Assert.False(handler.GetPointer(lifted)!.Down);
        Assert.True(handler.GetPointer(1 - lifted)!.Down);
        Assert.True(handler.AnyDown);
        // Lifting does not remove a pointer from the list at once, so both fingers are still
        // counted.
        Assert.Equal(2, handler.GetPointers().Count());
    }

    /// <summary>
    /// The screen is 500 by 1000. Its lower edges belong to it and its upper edges do not: 0 is
    /// claimed, 499.5 is claimed, 500 is not.
    /// </summary>
    [Theory]
    [InlineData(499.5f, 999.5f, true)]
    [InlineData(0f, 0f, true)]
    [InlineData(500f, 10f, false)]
    [InlineData(10f, 1000f, false)]
    [InlineData(-0.5f, 10f, false)]
    [InlineData(10f, -0.5f, false)]
    public void Only_positions_inside_the_screen_are_claimed(float x, float y, bool inside)
    {
        // A first hover inside the screen gives the handler a known position. If the second
        // position is rejected, no event reaches the handler and both pointers must still read
        // (200, 300).
        Touch(7, 200, 300, pressed: false);
        Frame();
        Touch(7, x, y, pressed: false);
        Frame();

        var hit = EventSystem.GetPointer(7)!.pointerCurrentRaycast;
        Assert.Equal(inside, hit.isValid);
        var expected = inside ? new Vector2(x, y) : new Vector2(200, 300);
        Assert.Equal(expected, handler.MainPointer.ScreenPosition);
        Assert.Equal(expected, handler.GetPointer(7)!.ScreenPosition);
        if (inside)
        {
            Assert.Same(handler.gameObject, hit.gameObject);
            Assert.Equal(5, hit.distance);
            VectorAssert.Near(new Vector3(6, 2, 3), hit.worldPosition);
            VectorAssert.Near(-Vector3.UnitX, hit.worldNormal);
        }
    }

    /// <summary>
    /// A move of 100 pixels is 100 / 500 = 0.2 on the tall screen and 100 / 400 = 0.25 on the wide
    /// one, so the divisor is the shorter side in either orientation.
    /// </summary>
    [Theory]
    [InlineData(500, 1000, 0.2f)]
    [InlineData(1000, 400, 0.25f)]
    public void Normalised_positions_are_in_units_of_the_shorter_side(int width, int height, float expected)
    {
        Screen.SetSize(width, height);
        Touch(0, 100, 50);
        Frame();
        Touch(0, 200, 50);
        Frame();

        var p = handler.MainPointer;
        Assert.Equal(new Vector2(100, 0), p.DownScreenPositionDelta);
        Assert.Equal(expected, p.DownNormalizedScreenPositionDelta.X, 5);
        Assert.Equal(0, p.DownNormalizedScreenPositionDelta.Y, 5);
        Assert.Equal(new Vector2(200, 50) / Math.Min(width, height), p.NormalizedScreenPosition);

        // Resetting makes the current position the new down position, so the delta falls to zero
        // without the finger lifting.
        p.ResetDownPointer();
        Assert.Equal(Vector2.Zero, p.DownNormalizedScreenPositionDelta);
    }

    [Fact]
    public void A_touch_records_the_local_time_it_went_down()
    {
        Platform.UtcNow = new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        Touch(0, 10, 10);
        Frame();
        // The expected value is converted with the same local-time rule, so the test holds in
        // whatever time zone it runs.
        Assert.Equal(Platform.UtcNow.ToLocalTime(), handler.MainPointer.DownTime);
        Assert.Equal(handler.MainPointer.DownTime, handler.GetPointer(0)!.DownTime);
    }

    [Fact]
    public void A_button_on_the_canvas_takes_its_tap_and_the_main_pointer_stays_up()
    {
        var canvas = new GameObject("Canvas", scene).AddComponent<Canvas>();
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        var button = new GameObject("Button");
        button.transform.SetParent(canvas.transform, false);
        var rt = button.AddComponent<Image>().rectTransform!;
        // Anchors and pivot at the corner make the button cover 0 to 100 on both axes, so the tap
        // at (50, 50) hits it and the one at (300, 300) falls through to the handler.
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(100, 100);
        button.AddComponent<DownCounter>();

        Touch(0, 50, 50);
        Frame();
        Assert.Equal(1, button.GetComponent<DownCounter>()!.downs);
        Assert.False(handler.MainPointer.Down);
        // The press went to the button, yet the main pointer still follows the finger's position.
        Assert.Equal(new Vector2(50, 50), handler.MainPointer.ScreenPosition);

        Touch(1, 300, 300);
        Frame();
        Assert.True(handler.MainPointer.Down);
        Assert.Equal(new Vector2(300, 300), handler.MainPointer.DownScreenPosition);
    }

    /// <summary>
    /// Frame forgets the hovering pointer 1 after its first report, so the second frame submits
    /// finger 0 alone. The first late update keeps both pointers; the second drops pointer 1 and
    /// puts the main pointer up, even though finger 0 is still pressed.
    /// </summary>
    [Fact]
    public void Late_update_drops_pointers_without_an_event_this_frame_and_each_drop_leaves_the_main_pointer_up()
    {
        Touch(0, 10, 10);
        Touch(1, 20, 20, pressed: false);
        Frame();
        handler.ManualLateUpdate();
        Assert.Equal(2, handler.GetPointers().Count());
        Assert.True(handler.MainPointer.Down);

        // The hovering pointer 1 is no longer reported; finger 0 stays down.
        Frame();
        handler.ManualLateUpdate();
        Assert.Null(handler.GetPointer(1));
        Assert.True(handler.GetPointer(0)!.Down);
        Assert.False(handler.MainPointer.Down);
    }
}

/// <summary>Counts the presses that reach its object.</summary>
public sealed class DownCounter : Component, IPointerDownHandler
{
    public int downs;

    public void OnPointerDown(PointerEventData eventData) => downs++;
}

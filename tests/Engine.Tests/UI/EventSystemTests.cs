/*
 * Drives `EventSystem` with submitted pointers and checks which objects receive down, up and
 * click, and in what order. `Frame` submits one pointer and processes it; `PointerProbe` writes
 * what arrives to a shared journal, and `ClaimAll` stands beside the canvas raycasters as a
 * raycaster that hits at any position. The constructor makes a 400x800 screen with one raycast
 * canvas and clears the journal, which must happen before a test because the journal is static. A
 * last class runs dispatch, layout and audio together and requires that steady frames allocate no
 * memory, using `CountingHandler` in place of the journal.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

/// <summary>Records the pointer events it receives, with its object's name.</summary>
public sealed class PointerProbe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Static, so events from different objects land in one sequence and their relative order can
    /// be asserted. It outlives a test, hence the clearing in the `EventSystemTests` constructor.
    /// </summary>
    public static readonly List<string> Journal = new();
    public bool throwOnDown;

    public void OnPointerDown(PointerEventData eventData)
    {
        // Written before the throw, so a throwing probe still leaves proof that it was called.
        Journal.Add($"{name}.down {eventData.pointerId}");
        if (throwOnDown)
            throw new InvalidOperationException("probe");
    }

    public void OnPointerUp(PointerEventData eventData) => Journal.Add($"{name}.up {eventData.pointerId}");

    public void OnPointerClick(PointerEventData eventData) => Journal.Add($"{name}.click {eventData.pointerId}");
}

/// <summary>A raycaster that claims every pointer for its own object, seen from a camera, and notes what it saw.</summary>
public sealed class ClaimAll : BaseRaycaster
{
    /// <summary>
    /// While this is null the raycaster reports no event camera; tests set it to rank the claim by
    /// camera.
    /// </summary>
    public Camera? cameraValue;
    public readonly List<(Vector2 Position, bool Pressed)> seen = new();

    public override Camera? eventCamera => cameraValue;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        // Stores the two values rather than the event object, so later changes to that object
        // can't alter the record.
        seen.Add((eventData.position, eventData.pressed));
        // The distance is the same for each claim, so two of these raycasters can't be told apart
        // by distance. The index is the result's own place in the list, since `Count` is read
        // before the add.
        results.Add(new RaycastResult { gameObject = gameObject, module = this, distance = 1, index = results.Count });
    }
}

public sealed class EventSystemTests : IDisposable
{
    private readonly FreshEngine engine = new();

    public void Dispose() => engine.Dispose();

    private readonly Scene scene;
    private readonly Canvas canvas;

    public EventSystemTests()
    {
        scene = SceneManager.CreateScene("ui");
        Screen.SetSize(400, 800);
        canvas = new GameObject("Canvas", scene).AddComponent<Canvas>();
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        PointerProbe.Journal.Clear();
    }

    /// <summary>An image at pixel rectangle (x, y, w, h) under <paramref name="parent"/>.</summary>
    private static Image Box(Transform parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var image = go.AddComponent<Image>();
        var rt = image.rectTransform!;
        // With anchors and pivot at the bottom-left, the anchored position is the box's lower-left
        // corner. For example (100, 100, 100, 50) covers x 100 to 200 and y 100 to 150.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        return image;
    }

    /// <summary>
    /// Runs one pointer frame. Only this pointer is reported, so any other pointer still held would
    /// be released by the same `Process` call.
    /// </summary>
    private static void Frame(int id, float x, float y, bool pressed)
    {
        EventSystem.SubmitPointer(id, new Vector2(x, y), pressed);
        EventSystem.Process();
    }

    [Fact]
    public void Press_and_release_over_a_button_give_down_up_and_click()
    {
        Box(canvas.transform, "button", 100, 100, 100, 50).gameObject.AddComponent<PointerProbe>();
        Frame(3, 150, 120, true);
        // A held pointer that moves inside the button must not produce a second down.
        Frame(3, 155, 125, true);
        Frame(3, 160, 130, false);
        Assert.Equal(new[] { "button.down 3", "button.up 3", "button.click 3" }, PointerProbe.Journal);
    }

    [Fact]
    public void Release_elsewhere_goes_up_to_the_pressed_object_without_a_click()
    {
        Box(canvas.transform, "button", 100, 100, 100, 50).gameObject.AddComponent<PointerProbe>();
        Box(canvas.transform, "other", 300, 300, 50, 50).gameObject.AddComponent<PointerProbe>();
        Frame(0, 150, 120, true);
        // The release point is inside "other", which also has a probe, yet it must get neither the
        // up nor a click because the press began on "button".
        Frame(0, 320, 320, false);
        Assert.Equal(new[] { "button.down 0", "button.up 0" }, PointerProbe.Journal);
    }

    [Fact]
    public void Topmost_graphic_takes_the_press_and_events_bubble_to_the_nearest_handling_ancestor()
    {
        var panel = Box(canvas.transform, "panel", 0, 0, 400, 400);
        panel.gameObject.AddComponent<PointerProbe>();
        // Covers 10 to 60 on both axes of the panel, so the press at (20, 20) hits the icon first.
        var icon = Box(panel.transform, "icon", 10, 10, 50, 50);
        // Drawn after the panel, so it is on top; it handles nothing itself, so its parent gets the event.
        Frame(1, 20, 20, true);
        Frame(1, 20, 20, false);
        Assert.Equal(new[] { "panel.down 1", "panel.up 1", "panel.click 1" }, PointerProbe.Journal);

        // A graphic that is not a raycast target lets the pointer through; a later sibling on top wins.
        PointerProbe.Journal.Clear();
        icon.gameObject.AddComponent<PointerProbe>();
        // The icon now has its own handler, so the panel can only receive the next press if the
        // raycast skips the icon altogether.
        icon.raycastTarget = false;
        Box(canvas.transform, "cover", 0, 0, 30, 30).gameObject.AddComponent<PointerProbe>();
        // (40, 40) is inside the icon and the panel but outside the 30x30 cover, so the press
        // belongs to the panel.
        Frame(1, 40, 40, true);
        // The held pointer slides onto the cover, which gets no down. On release there the panel
        // gets its up, but no click, since the cover is now the topmost hit.
        Frame(1, 20, 20, true);
        Frame(1, 20, 20, false);
        Assert.Equal(new[] { "panel.down 1", "panel.up 1" }, PointerProbe.Journal);
    }

    [Fact]
    public void Higher_canvas_order_beats_lower_and_any_overlay_canvas_beats_a_camera_raycaster()
    {
        var camGo = new GameObject("cam", scene);
        var cam = camGo.AddComponent<Camera>();
        var claimer = new GameObject("fullscreen", scene);
        claimer.AddComponent<ClaimAll>().cameraValue = cam;
        claimer.AddComponent<PointerProbe>();

        var upper = new GameObject("Upper", scene).AddComponent<Canvas>();
        upper.sortingOrder = 5;
        upper.gameObject.AddComponent<GraphicRaycaster>();
        Box(canvas.transform, "low", 0, 0, 100, 100).gameObject.AddComponent<PointerProbe>();
        Box(upper.transform, "high", 0, 0, 100, 100).gameObject.AddComponent<PointerProbe>();

        Frame(0, 50, 50, true);
        Frame(0, 50, 50, false);
        // This point is outside both 100x100 boxes, so no canvas graphic is hit and the camera
        // raycaster's claim is the one left.
        Frame(0, 300, 300, true);
        Frame(0, 300, 300, false);
        Assert.Equal(new[] { "high.down 0", "high.up 0", "high.click 0", "fullscreen.down 0", "fullscreen.up 0", "fullscreen.click 0" },
            PointerProbe.Journal);
    }

    [Fact]
    public void Between_camera_raycasters_the_deeper_camera_wins()
    {
        var back = new GameObject("back", scene);
        back.AddComponent<ClaimAll>().cameraValue = back.AddComponent<Camera>();
        back.AddComponent<PointerProbe>();
        var front = new GameObject("front", scene);
        var frontCam = front.AddComponent<Camera>();
        // Both raycasters claim the pointer at equal distance, so the camera depth is what decides
        // between them.
        frontCam.depth = 2;
        front.AddComponent<ClaimAll>().cameraValue = frontCam;
        front.AddComponent<PointerProbe>();
        Frame(7, 10, 10, true);
        Assert.Equal(new[] { "front.down 7" }, PointerProbe.Journal);
    }

    [Fact]
    public void Raycasters_see_every_frame_of_every_pointer_and_an_unreported_press_is_released()
    {
        var claimer = new GameObject("fullscreen", scene);
        var claim = claimer.AddComponent<ClaimAll>();
        claimer.AddComponent<PointerProbe>();
        Frame(0, 10, 10, true);
        // Both pointers are submitted before a single `Process`, so they belong to the same frame:
        // pointer 0 is held and pointer 1 goes down.
        EventSystem.SubmitPointer(0, new Vector2(12, 12), true);
        EventSystem.SubmitPointer(1, new Vector2(90, 90), true);
        EventSystem.Process();
        // Neither pointer reported this frame: both are released where they were.
        EventSystem.Process();
        // Releases run pointer by pointer: pointer 0 gets its up and click before pointer 1 gets
        // its up.
        Assert.Equal(new[] { "fullscreen.down 0", "fullscreen.down 1", "fullscreen.up 0", "fullscreen.click 0", "fullscreen.up 1", "fullscreen.click 1" },
            PointerProbe.Journal);
        // One raycast comes from the first frame, two from the second, and two from the releases,
        // which reuse the last positions with `pressed` false.
        Assert.Equal(new[] { (new Vector2(10, 10), true), (new Vector2(12, 12), true), (new Vector2(90, 90), true), (new Vector2(12, 12), false), (new Vector2(90, 90), false) },
            claim.seen);
        // A released pointer is forgotten, so looking it up gives null.
        Assert.Null(EventSystem.GetPointer(0));
    }

    [Fact]
    public void Inactive_or_disabled_handlers_and_hidden_canvases_receive_nothing_and_a_throwing_handler_is_logged()
    {
        var button = Box(canvas.transform, "button", 0, 0, 100, 100);
        var probe = button.gameObject.AddComponent<PointerProbe>();
        // A second probe on the same object shows that an exception in the first handler doesn't
        // keep the event from the next one. Both write the same name, hence two equal entries
        // below.
        var second = button.gameObject.AddComponent<PointerProbe>();
        probe.throwOnDown = true;
        using var log = new LogCapture(LogType.Exception);
        var logged = log.Messages;
        Frame(0, 50, 50, true);
        Assert.Equal(new[] { "button.down 0", "button.down 0" }, PointerProbe.Journal);
        Assert.Single(logged);
        Frame(0, 50, 50, false);

        PointerProbe.Journal.Clear();
        // First the image can still be hit but its handlers are disabled; afterwards the handlers
        // are enabled but their canvas is not. Neither case may reach the journal.
        probe.enabled = false;
        second.enabled = false;
        Frame(0, 50, 50, true);
        Frame(0, 50, 50, false);
        canvas.enabled = false;
        probe.enabled = second.enabled = true;
        Frame(0, 50, 50, true);
        Frame(0, 50, 50, false);
        Assert.Empty(PointerProbe.Journal);
    }

    [Fact]
    public void Player_loop_delivers_pointer_input_submitted_by_the_input_poll()
    {
        Box(canvas.transform, "button", 0, 0, 100, 100).gameObject.AddComponent<PointerProbe>();
        var pressed = true;
        // The lambda captures the variable itself, not its value, so setting `pressed` to false
        // below changes what the next frame's poll submits.
        PlayerLoop.pollInput = () => EventSystem.SubmitPointer(-1, new Vector2(5, 5), pressed);
        PlayerLoop.RunFrame(1 / 60.0);
        pressed = false;
        PlayerLoop.RunFrame(1 / 60.0);
        Assert.Equal(new[] { "button.down -1", "button.up -1", "button.click -1" }, PointerProbe.Journal);
    }
}

/// <summary>Counts pointer events without allocating.</summary>
public sealed class CountingHandler : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Plain counters, because the interpolated strings of `PointerProbe` would allocate and spoil
    /// the measurement.
    /// </summary>
    public int downs, ups, clicks;

    public void OnPointerDown(PointerEventData eventData) => downs++;

    public void OnPointerUp(PointerEventData eventData) => ups++;

    public void OnPointerClick(PointerEventData eventData) => clicks++;
}

public sealed class UiFrameAllocationTests : IDisposable
{
    private readonly FreshEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Steady_frames_of_pointer_dispatch_layout_and_audio_allocate_nothing()
    {
        var scene = SceneManager.CreateScene("ui");
        var canvas = new GameObject("Canvas", scene).AddComponent<Canvas>();
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        CountingHandler? handler = null;
        for (var i = 0; i < 10; i++)
        {
            var go = new GameObject("img" + i);
            go.transform.SetParent(canvas.transform, false);
            go.AddComponent<Image>().rectTransform!.sizeDelta = new System.Numerics.Vector2(50 + i, 50);
            // Ends up as the handler of the last image, which is drawn on top of its siblings and
            // so takes the presses counted at the end.
            handler = go.AddComponent<CountingHandler>();
        }
        var source = new GameObject("audio", scene).AddComponent<AudioSource>();
        source.clip = AudioClip.Create("c", 1000, 1, 1000);
        source.loop = true;
        source.Play();

        void Frame(int n)
        {
            // Two touches: one held, one tapping (and lifted by going unreported every other frame).
            EventSystem.SubmitPointer(0, new System.Numerics.Vector2(270, 480), true);
            // Even frames use pointer 1 or 3 in turn, as n % 4 is then 0 or 2. The odd frame after
            // each one leaves it unreported, which completes a tap.
            if (n % 2 == 0)
                EventSystem.SubmitPointer(1 + n % 4, new System.Numerics.Vector2(275, 485), true);
            EventSystem.Process();
            Canvas.UpdateAllLayouts();
            AudioSource.AdvanceAll(1 / 60f);
        }

        // Warm-up: eight frames cover the four-frame pointer pattern twice, so one-time
        // allocations happen before the measurement starts.
        for (var n = 0; n < 8; n++)
            Frame(n);
        // Counts only this thread's allocations, so tests running on other threads don't disturb
        // the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var n = 8; n < 208; n++)
            Frame(n);
        // The second reading is taken while the arguments are evaluated, so anything the assertion
        // itself allocates is not counted.
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        // Pointer 0 is never lifted, and the last frame (207) is odd, so each tap has ended:
        // exactly one down lacks its up.
        Assert.Equal(1, handler!.downs - handler.ups);
        // The 200 measured frames hold 100 taps and the warm-up adds 4, so the bound proves that
        // clicks really were dispatched.
        Assert.True(handler.clicks >= 100);
    }
}

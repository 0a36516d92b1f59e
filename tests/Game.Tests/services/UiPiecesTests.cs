/*
 * Drives a button, a banner and a digit display through real engine objects and checks the state
 * they leave behind. OnUi builds the objects; FullScreenButton and Press add the canvas, raycaster
 * and pointer events the button test needs. The banner is stepped by hand with fixed times, so its
 * curves can be compared with closed formulas. The digit display gets its sprites, slots and label
 * before it is hidden or shown.
 */
using System.Numerics;
using Engine;

[Collection("Engine")]
public sealed class UiPiecesTests : GameFixture
{
    /// <summary>
    /// Reuses the active scene and creates one only when there is none. The RectTransform goes on
    /// before T, which is what lets FullScreenButton cast the transform to RectTransform.
    /// </summary>
    private static T OnUi<T>(string name) where T : Component, new()
    {
        var scene = SceneManager.activeScene ?? SceneManager.CreateScene("Ui");
        var go = new GameObject(name, scene);
        go.AddComponent<RectTransform>();
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Anchors from zero to one with no size delta stretch the button over the whole canvas, so the
    /// centre point used by Press lies on it.
    /// </summary>
    private static DownButton FullScreenButton()
    {
        var canvas = OnUi<Canvas>("Canvas");
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        var button = OnUi<DownButton>("Button");
        var rt = (RectTransform)button.transform;
        rt.SetParent(canvas.transform, false);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        button.graphic = button.gameObject.AddComponent<Image>();
        return button;
    }

    /// <summary>
    /// Processes the event system straight after submitting, so the button has seen the pointer's
    /// new state when this returns.
    /// </summary>
    private static void Press(bool pressed)
    {
        EventSystem.SubmitPointer(0, new Vector2(Screen.width / 2f, Screen.height / 2f), pressed);
        EventSystem.Process();
    }

    [Fact]
    public void A_down_button_reports_each_press_once_and_ignores_presses_while_not_interactable()
    {
        var button = FullScreenButton();

        Press(true);
        // The pointer is still held, so this second submit must not count as another press.
        Press(true);
        Assert.True(button.PopClicked());
        Assert.False(button.PopClicked());
        Press(false);
        Assert.False(button.PopClicked());

        button.SetInteractable(false);
        Assert.Equal(DownButton.DisabledTint, button.graphic!.color);
        Press(true);
        Press(false);
        Assert.False(button.PopClicked());

        button.SetInteractable(true);
        Assert.Equal(Color.white, button.graphic.color);
        Press(true);
        Assert.True(button.PopClicked());
        button.Hide();
        Assert.False(button.Visible);
    }

    [Fact]
    public void The_banner_pops_up_while_its_halo_grows_past_it_and_fades()
    {
        var banner = OnUi<LevelComplete>("Banner");
        banner.autoUpdate = false;
        banner.back = OnUi<Image>("Back");
        banner.main = OnUi<Image>("Main");
        banner.Show();
        Assert.True(banner.Visible);
        Assert.Equal(Vector3.Zero, banner.main.transform.localScale);

        // After 0.05 s the main image is at 1 - e^-0.8 = 0.551, the halo at 1.2 * (1 - e^-0.6) =
        // 0.541 and its alpha at e^-0.2 = 0.819.
        banner.ManualUpdate(0.05f);
        var e = 1 - MathF.Exp(-16 * 0.05f);
        Assert.Equal(e, banner.main.transform.localScale.X, 5);
        Assert.Equal(1.2f * (1 - MathF.Exp(-12 * 0.05f)), banner.back.transform.localScale.X, 5);
        Assert.Equal(MathF.Exp(-4 * 0.05f), banner.back.color.a, 5);

        for (var i = 0; i < 100; i++)
            banner.ManualUpdate(0.05f);
        Assert.Equal(1f, banner.main.transform.localScale.X, 4);
        Assert.Equal(1.2f, banner.back.transform.localScale.X, 4);
        Assert.True(banner.back.color.a < 1e-4f);

        banner.Hide();
        Assert.False(banner.Visible);
        Assert.False(banner.back.enabled);

        // Without animation, Show goes straight to the end state: full scale and no halo.
        banner.SetEnableAnimation(false);
        banner.Show();
        Assert.Equal((false, Vector3.One), (banner.back.enabled, banner.main.transform.localScale));
    }

    /// <summary>
    /// Slots run from the units upwards and -1 marks a switched-off slot: index 9 shows 10 as 0, 1,
    /// off, and 5000 is capped at 999.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 1, -1, -1 })]
    [InlineData(9, new[] { 0, 1, -1 })]
    [InlineData(104, new[] { 5, 0, 1 })]
    [InlineData(5000, new[] { 9, 9, 9 })]
    public void The_level_number_is_one_based_without_leading_zeros_and_clamped_to_the_slots(int index, int[] slots)
    {
        var view = OnUi<LevelIndexView>("Index");
        view.digitSprites = DigitSprites.Create();
        view.digits = Enumerable.Range(0, 3).Select(i => (Image?)OnUi<Image>("Digit" + i)).ToArray();
        view.label = OnUi<Image>("Label");
        view.Hide();
        Assert.False(view.label.enabled);

        view.Show(index);
        for (var i = 0; i < 3; i++)
        {
            var slot = view.digits[i]!;
            if (slots[i] < 0)
            {
                Assert.False(slot.gameObject.activeSelf);
            }
            else
            {
                Assert.True(slot.gameObject.activeSelf && slot.enabled);
                Assert.Same(view.digitSprites[slots[i]], slot.sprite);
            }
        }
        Assert.True(view.label.enabled);
    }
}

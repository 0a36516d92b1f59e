using System.Numerics;
using Engine;

/// <summary>
/// The first level's hint: a hand presses low on the screen, drags up towards the enemies leaving a dotted
/// trail, and lets go; over and over, until the player has thrown once.
/// </summary>
public class FirstLevelHint : Component
{
    public Image? hand;
    public Image?[] dots = Array.Empty<Image?>();
    public Text? caption;
    /// <summary>Seconds of one press, drag and release.</summary>
    public float cycle = 2.2f;
    /// <summary>Where the drag starts and ends, as shares of the hint's rectangle.</summary>
    public Vector2 from = new(0.5f, 0.28f);
    public Vector2 to = new(0.5f, 0.44f);

    private float time;

    public bool Visible => gameObject.activeSelf;

    public void Show()
    {
        time = 0;
        gameObject.SetActive(true);
        Pose(0);
    }

    public void Hide() => gameObject.SetActive(false);

    public void ManualUpdate(float deltaTime)
    {
        if (!Visible)
            return;
        time = (time + deltaTime) % cycle;
        Pose(time / cycle);
    }

    /// <summary>
    /// The picture at phase t of a cycle: fade in and press (to 0.15), drag (to 0.65), hold, release and fade
    /// (to 0.85), rest.
    /// </summary>
    private void Pose(float t)
    {
        var drag = Smooth(Math.Clamp((t - 0.15f) / 0.5f, 0, 1));
        var alpha = t < 0.15f ? t / 0.15f : t < 0.7f ? 1 : Math.Clamp(1 - (t - 0.7f) / 0.15f, 0, 1);
        var pressed = t >= 0.1f && t < 0.7f;
        var size = rectTransform?.rect.size ?? Vector2.Zero;
        var start = (from - new Vector2(0.5f, 0.5f)) * size;
        var end = (to - new Vector2(0.5f, 0.5f)) * size;
        if (hand?.rectTransform is { } h)
        {
            h.anchoredPosition = Vector2.Lerp(start, end, drag);
            var s = pressed ? 0.88f : 1f;
            h.localScale = new Vector3(s, s, 1);
            hand.SetAlpha(alpha);
        }
        for (var i = 0; i < dots.Length; i++)
        {
            if (dots[i] is not { } dot || dot.rectTransform is not { } r)
                continue;
            var at = (i + 1f) / (dots.Length + 1);
            r.anchoredPosition = Vector2.Lerp(start, end, at);
            dot.SetAlpha(drag >= at ? alpha * 0.85f : 0);
        }
    }

    private static float Smooth(float x) => x * x * (3 - 2 * x);

    private RectTransform? rectTransform => transform as RectTransform;
}

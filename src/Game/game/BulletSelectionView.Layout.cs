using System.Numerics;
using Engine;

/// <summary>
/// The wheel's place on the screen. Each bullet is scaled to fit a circle (its slot) and its caption hangs below
/// that circle, upright while the wheel turns. The captions do not turn with the wheel, so the layout holds for
/// every angle: neighbours are kept so far apart that no slot or caption can reach another's, and the view is
/// zoomed and shifted so that the whole wheel with its captions fills the room below the header.
/// </summary>
public partial class BulletSelectionView
{
    /// <summary>Above the wheel: it and its captions stay below these.</summary>
    public Text? title;

    public Text? subtitle;

    /// <summary>Largest and smallest slot radius of a bullet, as a share of the screen's shorter side.</summary>
    public float slotRadiusMax = 0.12f;

    public float slotRadiusMin = 0.03f;

    /// <summary>Room kept between slots, captions, the header and the screen's edges, in canvas units.</summary>
    public float layoutGap = 16;

    /// <summary>Room between a caption's name and its unlock line, in canvas units.</summary>
    public float lineGap = 4;

    private readonly List<float> bulletExtents = new();
    private Vector2 laidOutScreen;
    private (Vector2 Title, Vector2 Subtitle)? authoredHeader;
    private float slotPixels;
    private float gapPixels;

    /// <summary>Radius in screen pixels of the circle every shown bullet fits in, however the wheel turns.</summary>
    public float SlotRadius => slotPixels;

    /// <summary>Room between a slot and its caption, and between any two things of the wheel, in screen pixels.</summary>
    public float GapPixels => gapPixels;

    /// <summary>
    /// The smallest distance between neighbouring slot centres that keeps slots of radius <paramref name="slot"/>
    /// and captions (half width <paramref name="halfWidth"/>, height <paramref name="height"/>, hanging
    /// <paramref name="gap"/> below their slots) at least <paramref name="gap"/> apart at every angle of the wheel.
    /// </summary>
    public static float NeighbourDistance(float slot, float halfWidth, float height, float gap)
    {
        // A caption reaches down-sideways from its slot: the neighbour's slot must stay out of that box.
        var captionToSlot = MathF.Sqrt(Square(halfWidth + slot + gap) + Square(2 * slot + 2 * gap + height));
        // Slots are drawn as their screen boxes, which turn: keep the boxes apart diagonally too.
        var slotToSlot = (2 * slot + gap) * MathF.Sqrt(2);
        var captionToCaption = MathF.Sqrt(Square(2 * halfWidth + gap) + Square(height + gap));
        return MathF.Max(captionToSlot, MathF.Max(slotToSlot, captionToCaption));
    }

    private static float Square(float x) => x * x;

    /// <summary>Sizes every caption to its text, fits slot size and view to the screen, and scales the bullets to their slots.</summary>
    private void Layout()
    {
        laidOutScreen = new Vector2(Screen.width, Screen.height);
        var n = bulletHolders.Count;
        var canvas = nameLabelTemplate?.canvas;
        var overlay = GetComponentInParent<OverlaySceneMain>();
        if (n == 0 || labelCamera == null || canvas == null || bulletsRoot == null)
            return;
        var k = canvas.scaleFactor;
        var gap = gapPixels = layoutGap * k;
        FitHeader(k, gap);
        float halfWidth = 0, height = 0;
        for (var i = 0; i < nameLabels.Count; i++)
        {
            var size = SizeCaption(nameLabels[i]) * k;
            halfWidth = MathF.Max(halfWidth, size.X / 2);
            height = MathF.Max(height, size.Y);
        }
        var box = RoomBelowHeader(gap);
        var shortSide = MathF.Min(Screen.width, Screen.height);
        var centre = bulletsRoot.position;
        overlay?.FitView();
        var authoredPixelsPerUnit = OverlaySceneMain.PixelsPerUnitAt(labelCamera, centre);
        var chord = n > 1 ? 2 * radius * MathF.Sin(MathF.PI / n) : 0;

        // The largest slot whose wheel fits the room: a bigger slot needs wider spacing, so the fit only shrinks.
        float PixelsPerUnit(float slot) => chord > 0 ? NeighbourDistance(slot, halfWidth, height, gap) / chord : authoredPixelsPerUnit;
        bool Fits(float slot)
        {
            var r = radius * PixelsPerUnit(slot);
            return 2 * (r + MathF.Max(slot, halfWidth)) <= box.width && 2 * r + 2 * slot + gap + height <= box.height;
        }
        float lo = slotRadiusMin * shortSide, hi = slotRadiusMax * shortSide;
        var slotRadius = lo;
        if (Fits(hi))
            slotRadius = hi;
        else if (Fits(lo))
        {
            for (var i = 0; i < 24; i++)
            {
                var mid = (lo + hi) / 2;
                if (Fits(mid))
                    lo = mid;
                else
                    hi = mid;
            }
            slotRadius = lo;
        }
        slotPixels = slotRadius;
        var ppu = PixelsPerUnit(slotRadius);
        var wheel = radius * ppu;
        var above = wheel + slotRadius;
        var below = wheel + slotRadius + gap + height;
        var at = new Vector2(box.center.X, box.yMin + (box.height - above - below) / 2 + below);
        overlay?.FrameView(centre, at, ppu);

        for (var i = 0; i < n; i++)
        {
            var scale = slotRadius / ppu / bulletExtents[i];
            bulletHolders[i].transform.localScale = new Vector3(scale, scale, scale);
        }
        for (var i = 0; i < nameLabels.Count; i++)
        {
            // The lock sits over the bullet's centre, which is the slot and the gap above the caption's top.
            if (LockIcon(nameLabels[i]) is { } icon)
            {
                icon.anchorMin = icon.anchorMax = new Vector2(0.5f, 1);
                icon.anchoredPosition = new Vector2(0, (slotRadius + gap) / k);
            }
        }
    }

    // Letters of the UI font (DejaVu Sans) by advance width, narrowest first; each class is drawn at most this share of
    // the font size wide (spacing included). Anything not listed counts as the widest.
    private static readonly string[] WidthClasses = ["'ijlIJ ,./:;\\|", "f-()[]t!r\"*_`", "szc?LFkvxyPTYoaehnuEbdgpqS$0123456789{}", "KAVXZBRCUNHDG&OQ"];
    private static readonly float[] ClassWidths = [0.31f, 0.45f, 0.57f, 0.70f];
    private const float WidestLetter = 0.88f;

    /// <summary>A bound for the width of one line of text in the UI font, in the units of its font size.</summary>
    public static float TextWidth(string line, float fontSize)
    {
        var w = 0f;
        for (var i = 0; i < line.Length; i++)
        {
            var letter = WidestLetter;
            for (var c = 0; c < WidthClasses.Length; c++)
            {
                if (WidthClasses[c].Contains(line[i], StringComparison.Ordinal))
                {
                    letter = ClassWidths[c];
                    break;
                }
            }
            w += letter;
        }
        return w * fontSize;
    }

    /// <summary>
    /// Title and subtitle take the width of their text; where the title would run into the close button (a narrow
    /// portrait screen) both move down below it.
    /// </summary>
    private void FitHeader(float k, float gap)
    {
        if (title?.rectTransform is not { } t || subtitle?.rectTransform is not { } sub)
            return;
        authoredHeader ??= (t.anchoredPosition, sub.anchoredPosition);
        t.anchoredPosition = authoredHeader.Value.Title;
        sub.anchoredPosition = authoredHeader.Value.Subtitle;
        t.sizeDelta = new Vector2(TextWidth(title.text, title.fontSize), t.sizeDelta.Y);
        sub.sizeDelta = new Vector2(TextWidth(subtitle.text, subtitle.fontSize), sub.sizeDelta.Y);
        title.canvas?.UpdateLayout();
        if (closeButton?.graphic is not { isActiveAndEnabled: true } close)
            return;
        var a = ScreenRect(title);
        var b = ScreenRect(close);
        if (a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax)
        {
            var down = new Vector2(0, (a.yMax - b.yMin + gap) / k);
            t.anchoredPosition -= down;
            sub.anchoredPosition -= down;
            title.canvas?.UpdateLayout();
        }
    }

    private static Rect ScreenRect(Graphic g)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        g.rectTransform!.GetWorldCorners(c);
        float x0 = MathF.Min(c[0].X, c[2].X), y0 = MathF.Min(c[0].Y, c[2].Y);
        return new Rect(x0, y0, MathF.Max(c[0].X, c[2].X) - x0, MathF.Max(c[0].Y, c[2].Y) - y0);
    }

    /// <summary>The caption's size in canvas units: its name's line and, when shown, the unlock line hanging below it.</summary>
    private Vector2 SizeCaption(Text caption)
    {
        var rt = caption.rectTransform!;
        var size = new Vector2(TextWidth(caption.text, caption.fontSize), caption.fontSize);
        rt.sizeDelta = size;
        if (UnlockText(caption) is { gameObject.activeSelf: true } unlock)
        {
            var line = new Vector2(TextWidth(unlock.text, unlock.fontSize), unlock.fontSize);
            var urt = unlock.rectTransform!;
            urt.anchorMin = urt.anchorMax = new Vector2(0.5f, 0);
            urt.pivot = new Vector2(0.5f, 1);
            urt.anchoredPosition = new Vector2(0, -lineGap);
            urt.sizeDelta = line;
            size = new Vector2(MathF.Max(size.X, line.X), size.Y + lineGap + line.Y);
        }
        return size;
    }

    /// <summary>The screen's safe area below the header (title, subtitle, close button), less the gap all round, in pixels.</summary>
    private Rect RoomBelowHeader(float gap)
    {
        var safe = Screen.safeArea;
        var top = safe.yMax;
        top = MathF.Min(top, Bottom(title));
        top = MathF.Min(top, Bottom(subtitle));
        top = MathF.Min(top, Bottom(closeButton?.graphic));
        return new Rect(safe.xMin + gap, safe.yMin + gap, MathF.Max(safe.width - 2 * gap, 1), MathF.Max(top - safe.yMin - 2 * gap, 1));
    }

    private static float Bottom(Graphic? g) => g == null || !g.isActiveAndEnabled || g.rectTransform == null ? float.MaxValue : ScreenRect(g).yMin;

    /// <summary>Each caption hangs below its bullet's slot, upright, wherever the wheel has turned it.</summary>
    private void PlaceCaptions()
    {
        for (var i = 0; i < nameLabels.Count && i < bulletHolders.Count; i++)
        {
            var p = labelCamera!.WorldToScreenPoint(bulletHolders[i].transform.position);
            nameLabels[i].transform.position = new Vector3(p.X, p.Y - slotPixels - gapPixels, 0);
        }
    }

    private static RectTransform? LockIcon(Text caption) => caption.GetComponentInChildren<Image>(true)?.rectTransform;

    private static Text? UnlockText(Text caption)
    {
        var t = caption.transform;
        for (var i = 0; i < t.childCount; i++)
        {
            if (t.GetChild(i).GetComponent<Text>() is { } line)
                return line;
        }
        return null;
    }
}

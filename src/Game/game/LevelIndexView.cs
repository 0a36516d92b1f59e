using Engine;

/// <summary>
/// The level number on the game screen, drawn with one digit image per slot (slot 0 is the ones digit) after
/// its caption; caption and shown digits are centred together on the view's rectangle.
/// </summary>
public class LevelIndexView : Component
{
    public Sprite?[] digitSprites = new Sprite?[10];
    public Image?[] digits = Array.Empty<Image?>();
    public Image? label;
    /// <summary>Space between the caption and the number, in canvas units.</summary>
    public float labelGap = 16;
    /// <summary>Horizontal overlap of neighbouring digits (their outlines touch), in canvas units.</summary>
    public float digitOverlap = 10;

    /// <summary>The level index last shown.</summary>
    public int Index { get; private set; }

    /// <summary>
    /// Shows level index + 1, clamped to what the slots can hold; leading zeros are hidden, the ones digit
    /// always shows.
    /// </summary>
    public void Show(int levelIndex)
    {
        Index = levelIndex;
        var k = digits.Length;
        var max = 1L;
        for (var i = 0; i < k; i++)
            max = Math.Min(max * 10, int.MaxValue + 1L);
        var v = Math.Clamp(levelIndex + 1L, 0L, max - 1);
        var place = 1L;
        for (var i = 1; i < k; i++)
            place *= 10;
        var leading = true;
        for (var slot = k - 1; slot >= 0; slot--, place /= 10)
        {
            var d = (int)(v / place % 10);
            if (d != 0)
                leading = false;
            var image = digits[slot];
            if (image == null)
                continue;
            if (leading && slot > 0)
            {
                image.gameObject.SetActive(false);
                continue;
            }
            image.gameObject.SetActive(true);
            image.enabled = true;
            image.sprite = d < digitSprites.Length ? digitSprites[d] : null;
            image.SetNativeSize();
        }
        if (label != null)
            label.enabled = true;
        Arrange();
    }

    /// <summary>Lays the caption and the shown digits out left to right, centred, bottoms aligned.</summary>
    private void Arrange()
    {
        var labelSize = label?.sprite != null ? label.sprite.rect.size : System.Numerics.Vector2.Zero;
        var width = labelSize.X > 0 ? labelSize.X + labelGap : 0;
        var height = labelSize.Y;
        var shown = 0;
        for (var i = 0; i < digits.Length; i++)
        {
            if (digits[i] is { } d && d.gameObject.activeSelf && d.rectTransform is { } r)
            {
                width += r.sizeDelta.X - (shown++ > 0 ? digitOverlap : 0);
                height = MathF.Max(height, r.sizeDelta.Y);
            }
        }
        var x = -width / 2;
        if (label?.rectTransform is { } lr && labelSize.X > 0)
        {
            lr.anchorMin = lr.anchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
            lr.sizeDelta = labelSize;
            lr.anchoredPosition = new System.Numerics.Vector2(x + labelSize.X / 2, (labelSize.Y - height) / 2);
            x += labelSize.X + labelGap;
        }
        for (var i = digits.Length - 1; i >= 0; i--)
        {
            if (digits[i] is not { } d || !d.gameObject.activeSelf || d.rectTransform is not { } r)
                continue;
            r.anchoredPosition = new System.Numerics.Vector2(x + r.sizeDelta.X / 2, (r.sizeDelta.Y - height) / 2);
            x += r.sizeDelta.X - digitOverlap;
        }
    }

    public void Hide()
    {
        for (var i = 0; i < digits.Length; i++)
        {
            if (digits[i] != null)
                digits[i]!.enabled = false;
        }
        if (label != null)
            label.enabled = false;
    }
}

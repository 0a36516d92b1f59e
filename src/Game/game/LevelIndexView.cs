using Engine;

/// <summary>The level number on the game screen, drawn with one digit image per slot (slot 0 is the ones digit).</summary>
public class LevelIndexView : Component
{
    public Sprite?[] digitSprites = new Sprite?[10];
    public Image?[] digits = Array.Empty<Image?>();
    public Image? label;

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

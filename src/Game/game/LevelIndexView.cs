using Engine;

/// <summary>The level number on the game screen, drawn with one digit image per slot (slot 0 is the ones digit).</summary>
public class LevelIndexView : Component
{
    public Sprite?[] digitSprites = new Sprite?[10];
    public GameObject?[] digits = Array.Empty<GameObject?>();
    public GameObject? label;

    /// <summary>The level index last shown.</summary>
    public int Index { get; private set; }

    /// <summary>Digit shown in each slot, or −1 for a hidden slot.</summary>
    public int[] SlotDigits { get; private set; } = Array.Empty<int>();

    /// <summary>The number shown (1-based), once <see cref="Show"/> has run.</summary>
    public int ShownNumber { get; private set; }

    public bool LabelVisible => label != null && label.activeSelf;

    /// <summary>
    /// Shows level index + 1, clamped to what the slots can hold; leading zeros are hidden, the ones digit
    /// always shows.
    /// </summary>
    public void Show(int levelIndex)
    {
        Index = levelIndex;
        var k = digits.Length;
        if (SlotDigits.Length != k)
            SlotDigits = new int[k];
        var max = 1L;
        for (var i = 0; i < k; i++)
            max *= 10;
        var v = (int)Math.Clamp(levelIndex + 1L, 0L, max - 1);
        ShownNumber = v;
        var leading = true;
        for (var slot = k - 1; slot >= 0; slot--)
        {
            var d = (int)(v / Pow10(slot) % 10);
            if (d != 0)
                leading = false;
            var show = !leading || slot == 0;
            SlotDigits[slot] = show ? d : -1;
            digits[slot]?.SetActive(show);
        }
        label?.SetActive(true);
    }

    public void Hide()
    {
        for (var i = 0; i < digits.Length; i++)
            digits[i]?.SetActive(false);
        for (var i = 0; i < SlotDigits.Length; i++)
            SlotDigits[i] = -1;
        label?.SetActive(false);
    }

    private static long Pow10(int n)
    {
        var p = 1L;
        for (var i = 0; i < n; i++)
            p *= 10;
        return p;
    }
}

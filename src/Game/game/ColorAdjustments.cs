/// <summary>The colour-adjustment override of the global post-processing volume that hit-stop desaturates.</summary>
public sealed class ColorAdjustments
{
    public bool active;

    /// <summary>Saturation offset in percent: 0 leaves colours alone, −100 is grey.</summary>
    public float saturation;
}

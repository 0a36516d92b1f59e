namespace Vornak.HyperCasual;

public partial class SystemService
{
    /// <summary>The overlay canvas is drawn only while something on it is visible.</summary>
    private void UpdateCanvas()
    {
        if (canvas == null)
            return;
        canvas.enabled = (adService != null && adService.EmergencyButtonVisible)
            || (levelButtonsRoot != null && levelButtonsRoot.activeSelf);
    }
}

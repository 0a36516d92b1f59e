using System.Numerics;
using Engine;

namespace Starlash.Demo;

/// <summary>
/// The demo's answer to a drag: it claims every screen position, draws its line from where the pointer went
/// down to where it is now (just in front of the camera), and on release plays its sound and logs the drag.
/// </summary>
internal sealed class DragAim : BaseRaycaster, IPointerDownHandler, IPointerUpHandler, ILateUpdate
{
    public Camera? aimCamera;
    public LineRenderer? line;
    public AudioSource? releaseSound;
    /// <summary>Distance in front of the camera at which the line is drawn.</summary>
    public float distance = 3f;

    private readonly Vector3[] points = new Vector3[2];
    private PointerEventData? pressed;

    /// <summary>Drags released so far.</summary>
    public int drags { get; private set; }

    public override Camera? eventCamera => aimCamera;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var p = eventData.position;
        if (p.X < 0 || p.Y < 0 || p.X >= Screen.width || p.Y >= Screen.height)
            return;
        results.Add(new RaycastResult { gameObject = gameObject, module = this, distance = distance, screenPosition = p });
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        pressed = eventData;
        Log.Info($"Drag down at ({eventData.position.X:0}, {eventData.position.Y:0})");
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData != pressed)
            return;
        pressed = null;
        drags++;
        Log.Info($"Drag from ({eventData.pressPosition.X:0}, {eventData.pressPosition.Y:0}) to ({eventData.position.X:0}, {eventData.position.Y:0})");
        if (releaseSound != null && releaseSound.isActiveAndEnabled)
        {
            releaseSound.Stop();
            releaseSound.Play();
        }
    }

    public void LateUpdate()
    {
        if (pressed == null || aimCamera == null || line == null)
            return;
        points[0] = aimCamera.ScreenToWorldPoint(new Vector3(pressed.pressPosition, distance));
        points[1] = aimCamera.ScreenToWorldPoint(new Vector3(pressed.position, distance));
        line.SetPositions(points);
    }
}

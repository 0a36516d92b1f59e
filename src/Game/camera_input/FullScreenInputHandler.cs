using System.Numerics;
using Engine;

namespace Vornak;

/// <summary>
/// A raycaster that claims every on-screen pointer position for its own object, so that touches anywhere
/// reach the component that owns it, and that keeps a polled record per pointer plus one main pointer
/// following the latest touch to go down. The owner forwards its pointer-down and pointer-up events here.
/// </summary>
public class FullScreenInputHandler : BaseRaycaster
{
    /// <summary>Id of the main pointer, apart from every event-system id.</summary>
    public const int MainPointerId = int.MinValue;

    /// <summary>The camera reported as the event camera; hits lie in front of it.</summary>
    public Camera? attachedCamera;

    /// <summary>Depth at which hits are reported.</summary>
    public float distanceFromCamera = 1;

    private Dictionary<int, Pointer>? pointers;
    private Pointer? mainPointer;
    private int lastRaycastFrame;
    private readonly List<int> staleIds = new();

    public override Camera? eventCamera => attachedCamera;

    /// <summary>The pointer that follows the latest touch; it exists from the first call on.</summary>
    public IPointer MainPointer => EnsureMainPointer();

    /// <summary>True iff some recorded pointer is down.</summary>
    public bool AnyDown
    {
        get
        {
            if (pointers == null)
                return false;
            foreach (var p in pointers.Values)
            {
                if (p.Down)
                    return true;
            }
            return false;
        }
    }

    /// <summary>Frame number of the latest raycast.</summary>
    public int LastRaycastFrame => lastRaycastFrame;

    /// <summary>Every recorded pointer, in the map's order (enumerated lazily).</summary>
    public IEnumerable<IPointer> GetPointers()
    {
        if (pointers == null)
            yield break;
        foreach (var p in pointers.Values)
            yield return p;
    }

    /// <summary>The pointer with this event-system id, or none.</summary>
    public IPointer? GetPointer(int id) => pointers != null && pointers.TryGetValue(id, out var p) ? p : null;

    /// <summary>Divides both coordinates by the screen's shorter side.</summary>
    public static Vector2 NormalizePointer(Vector2 screenPosition) => screenPosition / Math.Min(Screen.width, Screen.height);

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        lastRaycastFrame = Time.frameCount;
        var at = eventData.position;
        if (!(at.X >= 0 && at.X < Screen.width && at.Y >= 0 && at.Y < Screen.height))
            return;
        var view = attachedCamera != null ? attachedCamera.transform : null;
        var origin = view != null ? view.position : Vector3.Zero;
        var forward = view != null ? view.forward : Vector3.UnitZ;
        results.Add(new RaycastResult
        {
            gameObject = gameObject,
            module = this,
            distance = distanceFromCamera,
            index = results.Count,
            worldPosition = origin + forward * distanceFromCamera,
            worldNormal = -forward,
            screenPosition = at,
        });
        var main = EnsureMainPointer();
        main.ScreenPosition = at;
        main.UpdateFrame = Time.frameCount;
        var p = GetOrCreate(eventData.pointerId);
        p.ScreenPosition = at;
        p.UpdateFrame = Time.frameCount;
    }

    /// <summary>A touch went down: its pointer and the main pointer both start at its position.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        var now = Platform.current.UtcNow.ToLocalTime();
        MarkDown(GetOrCreate(eventData.pointerId), eventData.position, now);
        MarkDown(EnsureMainPointer(), eventData.position, now);
    }

    /// <summary>A touch went up: its pointer is up, and so is the main pointer, whichever touch it was.</summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        GetOrCreate(eventData.pointerId).Down = false;
        EnsureMainPointer().Down = false;
    }

    /// <summary>Drops pointers that no event touched this frame; each drop leaves the main pointer up.</summary>
    public void ManualLateUpdate()
    {
        var main = EnsureMainPointer();
        pointers ??= new Dictionary<int, Pointer>();
        staleIds.Clear();
        foreach (var p in pointers.Values)
        {
            if (p.UpdateFrame < Time.frameCount)
                staleIds.Add(p.Id);
        }
        for (var i = 0; i < staleIds.Count; i++)
        {
            pointers.Remove(staleIds[i]);
            main.Down = false;
        }
        staleIds.Clear();
    }

    private static void MarkDown(Pointer p, Vector2 at, DateTime now)
    {
        p.Down = true;
        p.UpdateFrame = Time.frameCount;
        p.DownTime = now;
        p.ScreenPosition = at;
        p.DownScreenPosition = at;
    }

    private Pointer EnsureMainPointer() => mainPointer ??= new Pointer { Id = MainPointerId };

    private Pointer GetOrCreate(int id)
    {
        pointers ??= new Dictionary<int, Pointer>();
        if (!pointers.TryGetValue(id, out var p))
            pointers[id] = p = new Pointer { Id = id };
        return p;
    }
}

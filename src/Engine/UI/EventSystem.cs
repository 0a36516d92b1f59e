using System.Numerics;

namespace Engine;

/// <summary>
/// Turns pointer input into UI events. The input back end reports every active pointer each frame with
/// <see cref="SubmitPointer"/>; the player loop then calls <see cref="Process"/>, which asks every live raycaster
/// about every reported pointer, takes the topmost hit and delivers: pointer-down when a press begins (to the hit
/// object or its nearest ancestor with a down handler), pointer-up when it ends (to the object that took the
/// press) and a click when it ends over the object that took it.
/// </summary>
/// <remarks>
/// A pressed pointer that is not reported in a frame is released at its last position, so a lost touch never
/// stays down. Handlers run on components that are active and enabled; one that throws is logged and the
/// others still run.
/// </remarks>
public static class EventSystem
{
    private struct Report
    {
        public int id;
        public Vector2 position;
        public bool pressed;
    }

    private static readonly List<BaseRaycaster> raycasters = new();
    private static readonly List<Report> reports = new();
    private static readonly Dictionary<int, PointerEventData> pointers = new();
    private static readonly List<int> stale = new();
    // Event data of dropped pointers, reused for new ones so touches do not allocate.
    private static readonly Stack<PointerEventData> spare = new();
    private static readonly List<RaycastResult> hits = new();
    private static readonly List<Component> handlerScratch = new();

    static EventSystem() => EngineState.Register(Reset);

    /// <summary>Live raycasters in the order they became live.</summary>
    public static IReadOnlyList<BaseRaycaster> liveRaycasters => raycasters;

    /// <summary>Reports one pointer's state for this frame; call it from the input poll for every active pointer.</summary>
    public static void SubmitPointer(int pointerId, Vector2 position, bool pressed)
    {
        for (var i = 0; i < reports.Count; i++)
        {
            if (reports[i].id == pointerId)
            {
                reports[i] = new Report { id = pointerId, position = position, pressed = pressed };
                return;
            }
        }
        reports.Add(new Report { id = pointerId, position = position, pressed = pressed });
    }

    /// <summary>Pointers reported so far this frame, in the order they were first reported.</summary>
    public static int reportCount => reports.Count;

    /// <summary>One of this frame's reports (0 ≤ index &lt; <see cref="reportCount"/>), as <see cref="SubmitPointer"/> took it.</summary>
    public static (int pointerId, Vector2 position, bool pressed) GetReport(int index)
    {
        var r = reports[index];
        return (r.id, r.position, r.pressed);
    }

    /// <summary>The pointer's event data while the event system tracks it, else none.</summary>
    public static PointerEventData? GetPointer(int pointerId) => pointers.GetValueOrDefault(pointerId);

    /// <summary>Delivers the events of this frame's reports and clears them; run once per frame after the input poll.</summary>
    public static void Process()
    {
        Canvas.UpdateAllLayouts();
        for (var i = 0; i < reports.Count; i++)
        {
            var r = reports[i];
            if (!pointers.TryGetValue(r.id, out var e))
                pointers[r.id] = e = Take(r.id, r.position);
            Step(e, r.position, r.pressed);
        }
        // Pointers that went unreported: a pressed one is released where it was last seen, then all are dropped.
        stale.Clear();
        foreach (var kv in pointers)
        {
            if (!Reported(kv.Key))
                stale.Add(kv.Key);
        }
        for (var i = 0; i < stale.Count; i++)
        {
            var e = pointers[stale[i]];
            if (e.pressed)
                Step(e, e.position, false);
            pointers.Remove(stale[i]);
            spare.Push(e);
        }
        reports.Clear();
    }

    /// <summary>All hits under the pointer from every live raycaster, topmost first.</summary>
    public static void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        for (var i = 0; i < raycasters.Count; i++)
        {
            var r = raycasters[i];
            if (!r.isActiveAndEnabled)
                continue;
            try
            {
                r.Raycast(eventData, results);
            }
            catch (Exception ex)
            {
                RepeatedExceptions.Report(ex);
            }
        }
        // Insertion sort: stable and allocation-free for the few hits a pointer has.
        for (var i = 1; i < results.Count; i++)
        {
            var x = results[i];
            var j = i - 1;
            while (j >= 0 && Compare(results[j], x) > 0)
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = x;
        }
    }

    /// <summary>The object that handles <typeparamref name="T"/> for a hit: the object itself or its nearest ancestor with a live handler.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? target) where T : class, IEventSystemHandler
    {
        for (var t = target?.transform; t != null; t = t.parent)
        {
            if (HasHandler<T>(t.gameObject))
                return t.gameObject;
        }
        return null;
    }

    /// <summary>Negative when <paramref name="a"/> lies above <paramref name="b"/>.</summary>
    public static int Compare(RaycastResult a, RaycastResult b)
    {
        if (a.module != b.module && a.module != null && b.module != null)
        {
            var ca = a.module.eventCamera;
            var cb = b.module.eventCamera;
            if (ca != null && cb != null && ca.depth != cb.depth)
                return cb.depth.CompareTo(ca.depth);
            if (a.module.sortOrderPriority != b.module.sortOrderPriority)
                return b.module.sortOrderPriority.CompareTo(a.module.sortOrderPriority);
            if (a.module.renderOrderPriority != b.module.renderOrderPriority)
                return b.module.renderOrderPriority.CompareTo(a.module.renderOrderPriority);
        }
        if (a.sortingLayer != b.sortingLayer)
            return b.sortingLayer.CompareTo(a.sortingLayer);
        if (a.sortingOrder != b.sortingOrder)
            return b.sortingOrder.CompareTo(a.sortingOrder);
        if (a.depth != b.depth && a.module == b.module)
            return b.depth.CompareTo(a.depth);
        if (a.distance != b.distance)
            return a.distance.CompareTo(b.distance);
        return a.index.CompareTo(b.index);
    }

    private static void Step(PointerEventData e, Vector2 position, bool pressed)
    {
        var was = e.pressed;
        e.delta = position - e.position;
        e.position = position;
        e.pressed = pressed;
        RaycastAll(e, hits);
        e.pointerCurrentRaycast = hits.Count > 0 ? hits[0] : default;
        hits.Clear();
        var target = e.pointerCurrentRaycast.gameObject;
        if (pressed && !was)
        {
            e.eligibleForClick = true;
            e.pressPosition = position;
            e.clickTime = Time.unscaledTime;
            e.pointerPressRaycast = e.pointerCurrentRaycast;
            e.rawPointerPress = target;
            var handler = Execute<IPointerDownHandler>(target, e, true);
            e.pointerPress = handler ?? GetEventHandler<IPointerClickHandler>(target);
        }
        else if (!pressed && was)
        {
            var press = e.pointerPress;
            if (press != null)
                Execute<IPointerUpHandler>(press, e, false);
            if (press != null && e.eligibleForClick && GetEventHandler<IPointerClickHandler>(target) == press)
                Execute<IPointerClickHandler>(press, e, false);
            e.eligibleForClick = false;
            e.pointerPress = null;
            e.rawPointerPress = null;
        }
    }

    /// <summary>Calls the handlers on the target (or, when <paramref name="bubble"/>, its nearest ancestor that has some); returns the object that handled it.</summary>
    private static GameObject? Execute<T>(GameObject? target, PointerEventData e, bool bubble) where T : class, IEventSystemHandler
    {
        var handler = bubble ? GetEventHandler<T>(target) : target;
        if (handler == null || handler.IsDestroyed)
            return null;
        handlerScratch.Clear();
        var components = handler.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T && components[i].isActiveAndEnabled && !components[i].IsDestroyed)
                handlerScratch.Add(components[i]);
        }
        if (handlerScratch.Count == 0)
            return null;
        for (var i = 0; i < handlerScratch.Count; i++)
        {
            try
            {
                switch (handlerScratch[i])
                {
                    case IPointerDownHandler d when typeof(T) == typeof(IPointerDownHandler):
                        d.OnPointerDown(e);
                        break;
                    case IPointerUpHandler u when typeof(T) == typeof(IPointerUpHandler):
                        u.OnPointerUp(e);
                        break;
                    case IPointerClickHandler c when typeof(T) == typeof(IPointerClickHandler):
                        c.OnPointerClick(e);
                        break;
                }
            }
            catch (Exception ex)
            {
                RepeatedExceptions.Report(ex);
            }
        }
        handlerScratch.Clear();
        return handler;
    }

    private static PointerEventData Take(int id, Vector2 position)
    {
        if (!spare.TryPop(out var e))
            return new PointerEventData(id) { position = position };
        e.Reuse(id, position);
        return e;
    }

    private static bool HasHandler<T>(GameObject go) where T : class
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T && components[i].isActiveAndEnabled && !components[i].IsDestroyed)
                return true;
        }
        return false;
    }

    private static bool Reported(int id)
    {
        for (var i = 0; i < reports.Count; i++)
        {
            if (reports[i].id == id)
                return true;
        }
        return false;
    }

    internal static void AddRaycaster(BaseRaycaster r)
    {
        if (!raycasters.Contains(r))
            raycasters.Add(r);
    }

    internal static void RemoveRaycaster(BaseRaycaster r) => raycasters.Remove(r);

    /// <summary>Forgets raycasters, pointers and pending reports.</summary>
    private static void Reset()
    {
        raycasters.Clear();
        reports.Clear();
        pointers.Clear();
        spare.Clear();
    }
}

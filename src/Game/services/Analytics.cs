namespace Vornak.HyperCasual;

/// <summary>
/// The one queue of analytics events. Events wait here until the attribution and analytics back ends are
/// attached by the service root's start sequence; then every queued event is forwarded in order.
/// </summary>
public partial class Analytics
{
    private readonly Queue<Event> eventQueue = new();
    private IReadOnlyList<KeyValuePair<string, string>>? userProperty;
    private bool userPropertySent;
    private AdjustWrapper? adjust;
    private FirebaseWrapper? firebase;

    /// <summary>Events not yet forwarded, oldest first.</summary>
    public IReadOnlyCollection<Event> Pending => eventQueue;

    public void AddEvent(EventType eventType, string? customEventName, IReadOnlyList<Param>? parameters)
    {
        eventQueue.Enqueue(new Event(eventType, customEventName, parameters));
        TrySend();
    }

    public void AddEvent(string customEventName, params Param[] parameters) => AddEvent(EventType.Custom, customEventName, parameters);

    public void AddEvent(EventType eventType, params Param[] parameters) => AddEvent(eventType, null, parameters);

    /// <summary>Replaces the pending user property; only the first one of a process is ever forwarded.</summary>
    public void SetUserProperty(IReadOnlyList<KeyValuePair<string, string>> properties)
    {
        userProperty = properties;
        TrySend();
    }

    /// <summary>Attaches the back ends; nothing is forwarded before.</summary>
    public void SetBackends(AdjustWrapper? adjust, FirebaseWrapper? firebase)
    {
        this.adjust = adjust;
        this.firebase = firebase;
    }

    /// <summary>Forwards what the attached back ends can take; events reaching a back end that is not ready are dropped.</summary>
    public void TrySend()
    {
        if (adjust == null || firebase == null || firebase.Initializing)
            return;
        if (userProperty != null && !userPropertySent)
        {
            if (firebase.Ready)
                firebase.SendUserProperty(userProperty);
            userPropertySent = true;
        }
        while (eventQueue.Count > 0)
        {
            var e = eventQueue.Dequeue();
            if (firebase.Ready)
                firebase.SendEvent(e);
        }
    }

    public void ManualUpdate() => TrySend();
}

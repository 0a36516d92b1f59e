using System.Globalization;
using Engine;

namespace Vornak.HyperCasual;

/// <summary>
/// The one queue of analytics events. Events wait here until the attribution and analytics back ends are
/// attached by the service root's start sequence and the analytics back end has finished initialising;
/// then every queued event is forwarded in order.
/// </summary>
public partial class Analytics
{
    private readonly Queue<Event> eventQueue = new();
    private UserProperty? userProperty;
    private bool userPropertySent;
    private AdjustWrapper? adjust;
    private IFirebaseWrapper? firebase;

    // Set while the back end is being called: whatever it logs then comes from inside it.
    private bool sending;

    /// <summary>Events not yet forwarded, oldest first.</summary>
    public IReadOnlyCollection<Event> Pending => eventQueue;

    /// <summary>
    /// The queue is handing something to the analytics back end right now. A failure logged meanwhile is the
    /// back end's own and must not be queued back into it, or a broken back end would recurse without end.
    /// </summary>
    public bool Sending => sending;

    /// <summary>Queues one event (the name is kept only for <see cref="EventType.Custom"/>), then tries to send.</summary>
    public void AddEvent(EventType eventType, string? customEventName, IReadOnlyList<Param>? parameters)
    {
        eventQueue.Enqueue(new Event(eventType, customEventName, parameters));
        TrySend();
    }

    /// <summary>Queues a custom event.</summary>
    public void AddEvent(string customEventName, params Param[] parameters) => AddEvent(EventType.Custom, customEventName, parameters);

    /// <summary>Queues an event of a predefined type, without a name.</summary>
    public void AddEvent(EventType eventType, params Param[] parameters) => AddEvent(eventType, null, parameters);

    /// <summary>Queues "vn_error" with the message as "arg".</summary>
    public void AddErrorEvent(string? message) => AddEvent("vn_error", new Param("arg", message));

    /// <summary>Queues "vn_revenue" and passes the revenue to the attribution front when attached.</summary>
    public void AddRevenueEvent(string userPlacement, double revenue, string? networkName, string? adUnitId, string? maxPlacement)
    {
        AddEvent("vn_revenue", new Param("placement", userPlacement), new Param("revenue", revenue));
        adjust?.SendMaxRevenueEvent(revenue, networkName, adUnitId, maxPlacement);
    }

    /// <summary>Queues "vn_purchase", passes the purchase to the attribution front when attached, and logs it.</summary>
    public void AddPurchaseEvent(StoreItem item)
    {
        var price = (double)item.price;
        AddEvent("vn_purchase", new Param("id", item.id), new Param("price", price), new Param("currency", item.currencyCode));
        adjust?.SendPurchaseEvent(item.price, item.currencyCode);
        Log.Info("PurchaseEvent: " + item.id + " " + price.ToString(CultureInfo.InvariantCulture) + " " + item.currencyCode + " " + item.priceString);
    }

    /// <summary>Replaces the pending user property; only the first one sent in a process is ever forwarded.</summary>
    public void SetUserProperty(IReadOnlyList<KeyValuePair<string, string>> properties)
    {
        userProperty = new UserProperty(properties);
        TrySend();
    }

    /// <summary>Attaches the back ends; nothing is forwarded before both are attached.</summary>
    public void SetBackends(AdjustWrapper? adjust, IFirebaseWrapper? firebase)
    {
        this.adjust = adjust;
        this.firebase = firebase;
    }

    /// <summary>
    /// Forwards what the attached back ends can take. Once the analytics back end has finished initialising,
    /// events it cannot take (it is not ready) are dropped, so the queue never grows without bound. A call
    /// made while forwarding (an event queued from inside the back end) returns at once; the running loop
    /// takes the event.
    /// </summary>
    public void TrySend()
    {
        if (adjust == null || sending)
            return;
        var fb = firebase;
        if (fb == null || fb.Initializing)
            return;
        var ready = fb.Ready;
        sending = true;
        try
        {
            if (userProperty != null && !userPropertySent)
            {
                userPropertySent = true;
                if (ready)
                    fb.SendUserProperty(userProperty);
            }
            while (eventQueue.Count > 0)
            {
                var e = eventQueue.Dequeue();
                if (ready)
                    fb.SendEvent(e);
            }
        }
        finally
        {
            sending = false;
        }
    }

    /// <summary>Same as <see cref="TrySend"/>.</summary>
    public void ManualUpdate() => TrySend();
}

namespace Vornak.HyperCasual;

/// <summary>What the analytics queue needs of its analytics back end.</summary>
public interface IFirebaseWrapper
{
    /// <summary>The back end is still starting; nothing is taken from the queue meanwhile.</summary>
    bool Initializing { get; }

    /// <summary>The back end accepts events; when not ready (and not initialising) events are dropped.</summary>
    bool Ready { get; }

    void SendEvent(Analytics.Event ev);

    void SendUserProperty(Analytics.UserProperty userProperty);
}

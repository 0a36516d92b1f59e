namespace Vornak.HyperCasual;

/// <summary>
/// Front of the analytics back end. A desktop build has no analytics SDK: the front is ready at once and
/// what it is sent goes nowhere; a dummy front (regions without the service) is never ready.
/// </summary>
public class FirebaseWrapper
{
    public FirebaseWrapper(bool isDummy) => Ready = !isDummy;

    public bool Initializing { get; protected set; }

    public bool Ready { get; protected set; }

    public virtual void SendEvent(Analytics.Event ev) { }

    public virtual void SendUserProperty(IReadOnlyList<KeyValuePair<string, string>> pairs) { }
}

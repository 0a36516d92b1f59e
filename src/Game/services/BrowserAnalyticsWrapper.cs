namespace Vornak.HyperCasual;

/// <summary>The browser build's analytics counterpart: it reports nothing.</summary>
public sealed class BrowserAnalyticsWrapper
{
    public void OnLevelStart() { }

    public void OnLevelEnd() { }

    public void OnLevelLoop() { }

    public void OnUpdateEngagament() { }
}

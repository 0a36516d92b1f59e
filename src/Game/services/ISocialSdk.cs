namespace Vornak.HyperCasual;

/// <summary>The calls <see cref="FacebookWrapper"/> makes of a social SDK's app events.</summary>
public interface ISocialSdk
{
    /// <summary>Starts initialisation; <paramref name="onInitComplete"/> is called once it is done (possibly at once).</summary>
    void Init(Action onInitComplete);

    /// <summary>Logs one app event by its final name.</summary>
    void LogAppEvent(string name);
}

/// <summary>
/// The desktop's social SDK: initialisation completes at once and app events go nowhere; the names are
/// kept so a check can see them.
/// </summary>
public sealed class LocalSocialSdk : ISocialSdk
{
    public readonly List<string> Logged = new();

    public void Init(Action onInitComplete) => onInitComplete();

    public void LogAppEvent(string name) => Logged.Add(name);
}

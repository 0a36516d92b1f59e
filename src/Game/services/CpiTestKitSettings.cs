namespace Vornak.HyperCasual;

/// <summary>
/// Where the CPI test kit posts its events and the key it sends. Both are build configuration read from
/// environment variables, never built in; without them (as on a normal desktop run) nothing is posted.
/// </summary>
public sealed class CpiTestKitSettings
{
    /// <summary>The event server's base address ("https://host"); the kit posts to its "/send-event" path.</summary>
    public string? eventEndpoint;

    /// <summary>The value of the "x-api-key" header.</summary>
    public string? apiKey;

    /// <summary>Seconds a request may take before it is given up.</summary>
    public float requestTimeout = 10;

    /// <summary>The settings of this run: STARLASH_CPI_ENDPOINT and STARLASH_CPI_API_KEY.</summary>
    public static CpiTestKitSettings FromEnvironment() => new()
    {
        eventEndpoint = Setting("STARLASH_CPI_ENDPOINT"),
        apiKey = Setting("STARLASH_CPI_API_KEY"),
    };

    private static string? Setting(string name)
    {
        var v = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrEmpty(v) ? null : v;
    }
}

using System.Net.Http.Headers;
using System.Text;
using Engine;

namespace Vornak.HyperCasual;

/// <summary>
/// Posts JSON event bodies to the CPI event endpoint off the main thread, one request per event, no retry.
/// Requests go out one after another, so the server sees events in the order they happened.
/// Failures are logged as "Error: " + a short reason that never carries the address or the key.
/// </summary>
/// <remarks>
/// The key goes to the configured origin only: the HTTP stack's own redirect following is turned off (it would
/// carry the header to any host a response names), and a redirect is followed here only while it stays on the
/// endpoint's scheme, host and port.
/// </remarks>
public sealed class CpiEventSender
{
    public const string EventPath = "/send-event";
    public const string ApiKeyHeader = "x-api-key";

    /// <summary>Redirects followed for one event before it is given up.</summary>
    public const int MaxRedirects = 5;

    private readonly HttpClient? client;
    private readonly Uri? endpoint;
    private readonly string? apiKey;
    private readonly object gate = new();
    private Task last = Task.CompletedTask;

    /// <param name="settings">Endpoint and key; without an https endpoint and a key nothing is ever posted.</param>
    /// <param name="handler">The HTTP stack to use; the default network stack when none.</param>
    public CpiEventSender(CpiTestKitSettings settings, HttpMessageHandler? handler = null)
    {
        if (string.IsNullOrEmpty(settings.eventEndpoint) || string.IsNullOrEmpty(settings.apiKey))
        {
            Log.Info("CpiTestKit: no event endpoint configured; events are not sent.");
            return;
        }
        // Events go out over TLS only: a plain-http or malformed address is refused rather than used.
        if (!Uri.TryCreate(settings.eventEndpoint, UriKind.Absolute, out var baseUri) || baseUri.Scheme != Uri.UriSchemeHttps)
        {
            Log.Warning("CpiTestKit: the event endpoint is not an https address; events are not sent.");
            return;
        }
        endpoint = new Uri(baseUri, EventPath);
        apiKey = settings.apiKey;
        client = new HttpClient(WithoutAutoRedirect(handler));
        client.Timeout = TimeSpan.FromSeconds(settings.requestTimeout > 0 ? settings.requestTimeout : 10);
    }

    private static HttpMessageHandler WithoutAutoRedirect(HttpMessageHandler? handler)
    {
        switch (handler)
        {
            case null:
                return new SocketsHttpHandler { AllowAutoRedirect = false };
            case SocketsHttpHandler sockets:
                sockets.AllowAutoRedirect = false;
                break;
            case HttpClientHandler client:
                client.AllowAutoRedirect = false;
                break;
        }
        return handler;
    }

    /// <summary>Whether requests are posted at all.</summary>
    public bool IsConfigured => client != null;

    /// <summary>Starts posting <paramref name="json"/>; the task tells whether the server accepted it (false when not configured).</summary>
    public Task<bool> Post(string json)
    {
        if (client == null)
            return Task.FromResult(false);
        lock (gate)
        {
            var task = last.ContinueWith(_ => PostAsync(json), TaskScheduler.Default).Unwrap();
            last = task;
            return task;
        }
    }

    /// <summary>Completes when every request started so far has completed.</summary>
    public Task WhenIdle()
    {
        lock (gate)
            return last;
    }

    private async Task<bool> PostAsync(string json)
    {
        try
        {
            var target = endpoint!;
            for (var hop = 0; ; hop++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, target);
                request.Headers.TryAddWithoutValidation(ApiKeyHeader, apiKey);
                request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(json));
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                using var response = await client!.SendAsync(request).ConfigureAwait(false);
                if (response.IsSuccessStatusCode)
                    return true;
                var code = (int)response.StatusCode;
                if (code is < 300 or > 399 || response.Headers.Location is not { } location)
                {
                    Log.Error("Error: HTTP " + code + " " + response.ReasonPhrase);
                    return false;
                }
                var next = location.IsAbsoluteUri ? location : new Uri(target, location);
                if (!SameOrigin(next, endpoint!))
                {
                    Log.Error("Error: HTTP " + code + " redirect to another origin not followed");
                    return false;
                }
                if (hop == MaxRedirects)
                {
                    Log.Error("Error: more than " + MaxRedirects + " redirects");
                    return false;
                }
                target = next;
            }
        }
        catch (TaskCanceledException)
        {
            Log.Error("Error: request timed out");
        }
        catch (HttpRequestException e)
        {
            // The message may name the host, so only the kind of failure is reported.
            Log.Error("Error: " + e.HttpRequestError + (e.StatusCode.HasValue ? " " + (int)e.StatusCode.Value : ""));
        }
        catch (Exception e)
        {
            Log.Error("Error: " + e.GetType().Name);
        }
        return false;
    }

    private static bool SameOrigin(Uri a, Uri b) =>
        string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase) &&
        string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase) &&
        a.Port == b.Port;
}

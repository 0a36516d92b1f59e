using System.Net.Http.Headers;
using System.Text;
using Engine;

namespace Vornak.HyperCasual;

/// <summary>
/// Posts JSON event bodies to the CPI event endpoint off the main thread, one request per event, no retry.
/// Requests go out one after another, so the server sees events in the order they happened.
/// Failures are logged as "Error: " + a short reason that never carries the address or the key.
/// </summary>
public sealed class CpiEventSender
{
    public const string EventPath = "/send-event";
    public const string ApiKeyHeader = "x-api-key";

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
        client = handler != null ? new HttpClient(handler) : new HttpClient();
        client.Timeout = TimeSpan.FromSeconds(settings.requestTimeout > 0 ? settings.requestTimeout : 10);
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
            using var request = new HttpRequestMessage(HttpMethod.Post, endpoint);
            request.Headers.TryAddWithoutValidation(ApiKeyHeader, apiKey);
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(json));
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var response = await client!.SendAsync(request).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
                return true;
            Log.Error("Error: HTTP " + (int)response.StatusCode + " " + response.ReasonPhrase);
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
}

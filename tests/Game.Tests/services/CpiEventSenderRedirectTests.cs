using System.Globalization;
using Engine;

/// <summary>The key of the event endpoint never leaves for another origin, over real TLS on the loopback.</summary>
[Collection("Engine")]
public sealed class CpiEventSenderRedirectTests : GameFixture
{
    private const string ApiKey = "LoopbackKeyForRedirectChecks-abcdefghij";

    /// <summary>The post's outcome, once its log entries (written off the main thread) are delivered.</summary>
    private static bool Finish(Task<bool> post)
    {
        Assert.True(post.Wait(TimeSpan.FromSeconds(30)), "the post did not finish");
        Log.DeliverPending();
        return post.Result;
    }

    public static TheoryData<string, bool> Redirects => new()
    {
        // Location (ORIGIN = the endpoint's, OTHER = a second trusted server), followed with the key
        { "/moved/send-event", true },
        { "ORIGIN/moved/send-event", true },
        { "OTHER/send-event", false },
        { "http://127.0.0.1:PORT/send-event", false },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public void Redirects_are_followed_with_the_key_only_on_the_endpoints_origin(string location, bool followed)
    {
        using var endpoint = new LoopbackHttpsServer();
        using var other = new LoopbackHttpsServer();
        location = location.Replace("ORIGIN", endpoint.Origin).Replace("OTHER", other.Origin).Replace("PORT", endpoint.Port.ToString(CultureInfo.InvariantCulture));
        endpoint.Respond = path => path == "/send-event" ? (307, "Location: " + location + "\r\n") : (200, "");
        // The stack given to the sender follows redirects by default and trusts both servers.
        var sender = new CpiEventSender(new CpiTestKitSettings { eventEndpoint = endpoint.Origin, apiKey = ApiKey },
            endpoint.TrustingHandler(other));

        Assert.Equal(followed, Finish(sender.Post("{\"eventName\":\"level_start\"}")));
        Assert.Empty(other.Snapshot());
        var seen = endpoint.Snapshot();
        Assert.Equal(ApiKey, seen[0].Headers["x-api-key"]);
        if (followed)
        {
            Assert.Equal(["/send-event", "/moved/send-event"], seen.Select(r => r.Path));
            Assert.Equal(ApiKey, seen[1].Headers["x-api-key"]);
        }
        else
        {
            Assert.Single(seen);
            var error = Assert.Single(Logged, e => e.Type == LogType.Error);
            Assert.Equal("Error: HTTP 307 redirect to another origin not followed", error.Message);
        }
    }

    [Fact]
    public void A_redirect_loop_on_the_origin_is_given_up()
    {
        using var endpoint = new LoopbackHttpsServer();
        endpoint.Respond = _ => (308, "Location: /send-event\r\n");
        var sender = new CpiEventSender(new CpiTestKitSettings { eventEndpoint = endpoint.Origin, apiKey = ApiKey },
            endpoint.TrustingHandler());

        Assert.False(Finish(sender.Post("{}")));
        Assert.Equal(CpiEventSender.MaxRedirects + 1, endpoint.Snapshot().Length);
        Assert.Contains(Logged, e => e.Type == LogType.Error && e.Message == "Error: more than 5 redirects");
    }
}

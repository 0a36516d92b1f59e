/*
 * Checks the kit that posts launch, level, engagement and referrer events over HTTP, and the
 * launcher that finds or creates it. NewKit builds a kit whose sender talks to the test's
 * StubHandler; a test then calls EnsureStarted, a level hook or Step. Posts finish off the main
 * thread, so call Idle before reading the requests or the log. Restart plays a new launch: the
 * stored record survives it, and so does the handler, whose requests need clearing by hand.
 */
using System.Net;
using System.Text.Json;
using Engine;

[Collection("Engine")]
public sealed class CpiTestKitTests : GameFixture
{
    private const string Endpoint = "https://cpi.example.test";
    private const string ApiKey = "TestKeyOnlyForTheseChecks-abcdefghijklm";

    /// <summary>Stands in for the network: records each request and answers with the set status, or throws.</summary>
    private sealed class StubHandler : HttpMessageHandler
    {
        public readonly List<(HttpMethod Method, Uri? Uri, string? Key, string? ContentType, string Body)> Requests = new();
        public HttpStatusCode Status = HttpStatusCode.OK;
        public Exception? Throw;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
            // Sends may run on other threads, hence the lock. The tests read the list without one,
            // so they have to call Idle first.
            lock (Requests)
            {
                // The key is null when the header is missing, and Single throws when it was sent
                // twice, so a doubled header cannot pass unnoticed.
                request.Headers.TryGetValues("x-api-key", out var keys);
                Requests.Add((request.Method, request.RequestUri, keys?.Single(), request.Content?.Headers.ContentType?.ToString(), body));
            }
            // Thrown only after the request is recorded, so a failing attempt still shows up in
            // Requests.
            if (Throw != null)
                throw Throw;
            return new HttpResponseMessage(Status);
        }

        /// <summary>
        /// Throws if a body is not JSON or has no eventName, so it also checks the shape of every
        /// request.
        /// </summary>
        public string[] EventNames() => Requests.Select(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("eventName").GetString()!).ToArray();
    }

    /// <summary>
    /// A build that has an interstitial unit does not count as a CPI test, and the kit then posts
    /// nothing.
    /// </summary>
    private sealed class InterstitialKeys : AdKeys
    {
        public override string? MaxInterstitialAdUnitId => "interstitial-unit";
    }

    /// <summary>A referrer platform that answers at once with a fixed referrer.</summary>
    private sealed class ReferrerPlatform : IInstallReferrerPlatform, IInstallReferrerClient
    {
        /// <summary>
        /// Result code of the connection: with 0 the referrer is read and posted, with 2 it is
        /// skipped.
        /// </summary>
        public int Code;

        public object? CurrentActivity() => null;
        public IInstallReferrerClient CreateClient(object? activity) => this;
        /// <summary>
        /// Answers inside the call, so the kit has the result before StartConnection returns and no
        /// test has to wait for it.
        /// </summary>
        public void StartConnection(InstallReferrerWrapper.Listener listener) => listener.OnInstallReferrerSetupFinished(Code);
        public ReferrerDetails? GetInstallReferrer() => new() { installReferrer = "utm_source=test", referrerClickTimestampSeconds = 1, installBeginTimestampSeconds = 2 };
        public void EndConnection() { }
        public string? AdvertisingId() => null;
        public string PackageName() => "p";
        public string AppVersion() => "1";
        public string OsVersion() => "1";
        public string Manufacturer() => "";
        public string Model() => "m";
        public string Language() => "en";
        public string Country() => "US";
        public string Carrier() => "";
        public int ScreenWidth() => 1;
        public int ScreenHeight() => 1;
        public float ScreenDensity() => 1;
        public int CpuCores() => 1;
        public (long BlockSize, long BlockCount, long AvailableBlocks) ExternalStorage() => (1, 1, 1);
        public string Timezone() => "UTC";
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the handler starts empty, but all
    /// kits within one test share it, also across Restart.
    /// </summary>
    private readonly StubHandler handler = new();

    /// <summary>
    /// Everything is set before the kit starts, since starting already posts events. Without a
    /// referrer argument the kit keeps its own platform.
    /// </summary>
    private CpiTestKit NewKit(CpiTestKitSettings? settings = null, AdKeys? keys = null, IInstallReferrerPlatform? referrer = null, int testVersion = 0)
    {
        var kit = new GameObject("CpiTestKit").AddComponent<CpiTestKit>();
        kit.testVersion = testVersion;
        kit.Keys = keys ?? new AdKeys();
        kit.Sender = new CpiEventSender(settings ?? new CpiTestKitSettings { eventEndpoint = Endpoint, apiKey = ApiKey }, handler);
        if (referrer != null)
            kit.ReferrerPlatform = referrer;
        return kit;
    }

    /// <summary>Waits for every request; their log entries, written off the main thread, are then delivered.</summary>
    private static void Idle(CpiTestKit kit)
    {
        Assert.True(kit.Sender!.WhenIdle().Wait(TimeSpan.FromSeconds(10)));
        Log.DeliverPending();
    }

    /// <summary>
    /// Opens the preferences file through a store of its own instead of asking PlayerPrefs, so it
    /// shows what has really been written to disk. Null means that no record was stored.
    /// </summary>
    private CpiTestKit.SaveData? Stored()
    {
        var store = new KeyValueStore(Path.Combine(DataFolder, PlayerPrefs.FileName));
        return store.HasKey(CpiTestKit.SaveDataKey) ? JsonUtility.FromJson<CpiTestKit.SaveData>(store.GetString(CpiTestKit.SaveDataKey)) : null;
    }

    [Fact]
    public void The_first_launch_posts_first_open_then_session_start_and_later_launches_only_session_start()
    {
        var kit = NewKit();
        kit.EnsureStarted();
        kit.OnLevelStart();
        kit.OnLevelEnd(true);
        kit.OnLevelEnd(false);
        Idle(kit);

        var userId = kit.Record!.userId!;
        Assert.True(Guid.TryParseExact(userId, "D", out _));
        Assert.Equal(userId, Stored()!.userId);
        // Two OnLevelEnd calls give three events, with a level_loop between the two level_end
        // ones. The order is compared too, so posts have to leave in the order of the calls.
        Assert.Equal(new[] { "first_open", "session_start", "level_start", "level_end", "level_loop", "level_end" }, handler.EventNames());
        var first = handler.Requests[0];
        Assert.Equal(HttpMethod.Post, first.Method);
        Assert.Equal(new Uri(Endpoint + "/send-event"), first.Uri);
        Assert.Equal(ApiKey, first.Key);
        Assert.Equal("application/json", first.ContentType);
        // The text is compared whole, so property order and the explicit null for parameters are
        // part of the format.
        Assert.Equal("{\"userId\":\"" + userId + "\",\"applicationName\":\"Starlash\",\"eventName\":\"first_open\",\"parameters\":null}", first.Body);

        Restart();
        handler.Requests.Clear();
        var again = NewKit();
        again.EnsureStarted();
        Idle(again);
        Assert.Equal(new[] { "session_start" }, handler.EventNames());
        Assert.Contains(userId, handler.Requests[0].Body);
    }

    /// <summary>
    /// Columns are the endpoint, the key and whether anything is posted. A missing part, plain http
    /// and an unreadable address each stop the posts; the last row shows that the complete pair
    /// does send.
    /// </summary>
    public static TheoryData<string?, string?, bool> UnsetSettings => new()
    {
        { null, ApiKey, false },
        { Endpoint, null, false },
        { "http://cpi.example.test", ApiKey, false },
        { "not an address", ApiKey, false },
        { Endpoint, ApiKey, true },
    };

    [Theory]
    [MemberData(nameof(UnsetSettings))]
    public void Nothing_is_posted_without_an_https_endpoint_and_a_key_yet_the_record_is_kept(string? endpoint, string? key, bool posts)
    {
        var kit = NewKit(new CpiTestKitSettings { eventEndpoint = endpoint, apiKey = key });
        // Called without EnsureStarted: the level hook has to start the kit itself, as the stored
        // record shows.
        kit.OnLevelStart();
        Idle(kit);
        Assert.Equal(posts, handler.Requests.Count > 0);
        Assert.NotNull(Stored());
    }

    [Fact]
    public void A_build_with_an_interstitial_unit_posts_nothing_but_still_saves_its_record()
    {
        var kit = NewKit(keys: new InterstitialKeys());
        kit.EnsureStarted();
        kit.OnLevelEnd(true);
        // 1000 frames of 0.05 s make 50 s, well past the 30 s engagement interval, so a kit that
        // did post would have sent an engagement event too.
        for (var f = 0; f < 1000; f++)
            kit.Step(f, 0.05f);
        Idle(kit);
        Assert.False(kit.IsCpiTest);
        Assert.Empty(handler.Requests);
        Assert.Equal(kit.Record!.userId, Stored()!.userId);
    }

    /// <summary>
    /// With a 30 s interval, 600 × 0.05 s gives one event and 599 frames, at 29.95 s, none. A frame
    /// of 2 s counts as 0.05 s, so 700 of them make 35 s and one event instead of 46.
    /// </summary>
    [Theory]
    // frames, frame time, engagement events
    [InlineData(600, 0.05f, 1)]
    [InlineData(599, 0.05f, 0)]
    [InlineData(1200, 1f / 20, 2)]
    [InlineData(1, 2f, 0)]
    [InlineData(700, 2f, 1)]
    public void Engagement_counts_at_most_50_ms_a_frame(int frames, float frameTime, int events)
    {
        var kit = NewKit();
        kit.EnsureStarted();
        for (var f = 1; f <= frames; f++)
        {
            kit.Step(f, frameTime);
            kit.Step(f, frameTime); // a second call in the same frame adds nothing
        }
        Idle(kit);
        Assert.Equal(events, handler.EventNames().Count(n => n == "engagement"));
    }

    [Fact]
    public void Without_an_endpoint_an_engagement_event_allocates_nothing()
    {
        var kit = NewKit(new CpiTestKitSettings());
        kit.EnsureStarted();
        // Runs on across the rounds so that each Step gets a new frame number, as a repeated one
        // adds no time.
        var frame = 0;
        // Each round crosses one engagement interval (35 s of 50 ms frames).
        var bytes = Starlash.Testing.Allocations.Fewest(() =>
        {
            for (var i = 0; i < 700; i++)
                kit.Step(++frame, 0.05f);
        });
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void The_stored_test_version_names_the_application()
    {
        var kit = NewKit(testVersion: 3);
        kit.EnsureStarted();
        Idle(kit);
        Assert.Equal(3, Stored()!.testVersion);
        Assert.All(handler.Requests, r => Assert.Contains("\"applicationName\":\"Starlash_3\"", r.Body));

        Restart();
        handler.Requests.Clear();
        // The version stored by the first launch wins over the 5 set here, so an installation
        // keeps its application name. Version 0 gives the plain name without a suffix.
        var later = NewKit(testVersion: 5);
        later.EnsureStarted();
        Idle(later);
        Assert.Contains("\"applicationName\":\"Starlash_3\"", handler.Requests[0].Body);
    }

    [Fact]
    public void The_referrer_is_posted_as_embedded_json_and_counts_as_sent_only_once_the_server_took_it()
    {
        // The server refuses the post, so the referrer goes out but must not be marked as sent.
        handler.Status = HttpStatusCode.InternalServerError;
        var kit = NewKit(referrer: new ReferrerPlatform());
        // The first Step reads the referrer and posts it, Idle waits for the answer, and the
        // second Step lets the kit act on that answer. Without it, the stored flag would be
        // checked too early.
        kit.Step(1, 0.01f);
        Idle(kit);
        kit.Step(2, 0.01f);
        var post = handler.Requests.Single(r => r.Body.Contains("install_referrer"));
        // The parameters are a JSON text inside a JSON string, so they have to be parsed a second
        // time.
        var parameters = JsonDocument.Parse(post.Body).RootElement.GetProperty("parameters").GetString()!;
        Assert.Equal("utm_source=test", JsonDocument.Parse(parameters).RootElement.GetProperty("installReferrer").GetString());
        Assert.False(Stored()!.sentInstallReferrer);
        Assert.True(HasLog(LogType.Error, "Error: HTTP 500"));

        Restart();
        handler.Status = HttpStatusCode.OK;
        var again = NewKit(referrer: new ReferrerPlatform());
        again.Step(1, 0.01f);
        Idle(again);
        again.Step(2, 0.01f);
        // The flag left false by the refused post made this launch try again. Now that it is true,
        // the third launch posts only session_start.
        Assert.True(Stored()!.sentInstallReferrer);

        Restart();
        handler.Requests.Clear();
        var third = NewKit(referrer: new ReferrerPlatform());
        third.Step(1, 0.01f);
        Idle(third);
        Assert.Equal(new[] { "session_start" }, handler.EventNames());
    }

    [Fact]
    public void An_unreadable_referrer_is_skipped()
    {
        // The flag stays false here just as after a refused post, so a later launch can ask for
        // the referrer again.
        var kit = NewKit(referrer: new ReferrerPlatform { Code = 2 });
        kit.Step(1, 0.01f);
        kit.Step(2, 0.01f);
        Idle(kit);
        Assert.DoesNotContain("install_referrer", handler.EventNames());
        Assert.False(Stored()!.sentInstallReferrer);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Network_failures_are_logged_without_the_address_or_the_key(bool timeout)
    {
        // HttpClient reports a timeout as TaskCanceledException. The other message carries the
        // host and the key on purpose, so that a log which copies exception text fails the checks
        // below.
        handler.Throw = timeout ? new TaskCanceledException("timed out") : new HttpRequestException(HttpRequestError.NameResolutionError, "No such host cpi.example.test " + ApiKey);
        var kit = NewKit();
        kit.EnsureStarted();
        Idle(kit);
        var errors = Logged.Where(e => e.Type == LogType.Error).Select(e => e.Message).ToList();
        // One error for each of the two launch events, first_open and session_start: the first
        // failure does not stop the second post.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, m => Assert.StartsWith("Error: ", m));
        Assert.All(errors, m => Assert.DoesNotContain("cpi.example", m));
        Assert.All(errors, m => Assert.DoesNotContain(ApiKey, m));
    }

    [Fact]
    public void A_corrupt_record_is_replaced_by_a_new_installation()
    {
        // Text that cannot be parsed counts as no record at all, so the kit makes a new user id
        // and posts first_open again.
        PlayerPrefs.SetString(CpiTestKit.SaveDataKey, "{not json");
        var kit = NewKit();
        kit.EnsureStarted();
        Idle(kit);
        Assert.Equal("first_open", handler.EventNames()[0]);
        Assert.True(Guid.TryParse(Stored()!.userId, out _));
    }
}

/// <summary>
/// Runs the launcher first on a hand-made scene and then on the real game scene, to show that it
/// takes over a kit that exists and builds one from a template only when there is none.
/// </summary>
[Collection("Engine")]
public sealed class CpiTestKitLauncherTests : GameFixture
{
    [Fact]
    public void The_launcher_finds_a_kit_anywhere_in_the_loaded_scenes_and_adds_none_without_a_template()
    {
        var scene = SceneManager.CreateScene("First");
        var launcher = new GameObject("Launcher", scene).AddComponent<CpiTestKitLauncher>();
        // Points the resources at the test's data folder, which holds no kit template, so the
        // launcher has nothing to build from and must leave the scene without a kit.
        Resources.rootPath = DataFolder;
        ((IStart)launcher).Start();
        Assert.Null(CpiTestKitLauncher.FindKit());

        var holder = new GameObject("Services", scene);
        // The kit sits on a child object, so looking only at the scene's root objects would miss
        // it.
        var child = new GameObject("Kit");
        child.transform.SetParent(holder.transform);
        var kit = child.AddComponent<CpiTestKit>();
        ((IStart)launcher).Start();
        Assert.Same(kit, CpiTestKitLauncher.FindKit());
    }

    [Fact]
    public void The_game_scene_starts_its_kit_through_the_launcher_from_the_shipped_template_and_keeps_it_across_loads()
    {
        var main = GameScene.Build();
        var kit = main.cpiTestKit!;
        Assert.NotNull(kit);
        Assert.Equal("CpiTestKit", kit.gameObject.name);
        // The kit lives in the persistent scene because loading another scene would otherwise
        // destroy it.
        Assert.Equal(SceneManager.PersistentSceneName, kit.gameObject.scene!.name);
        Assert.Equal(30, kit.engagementEventInterval);
        Assert.Null(main.systemService!.GetComponent<CpiTestKit>());

        // A second launch finds the kit instead of making another.
        Assert.Same(kit, new GameObject("Launcher", SceneManager.activeScene!).AddComponent<CpiTestKitLauncher>().Launch());
    }
}

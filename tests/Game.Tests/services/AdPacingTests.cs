/*
 * Runs the service's ad pacing frame by frame against a fake ad back end and checks when ads load,
 * when they show and what holds them back. StartWithAds wires the parts together; tests then move
 * time on with RunFor and RunFrames for the whole service, or with ads.ManualUpdate for the ad
 * service alone. The test plays the ad network's part by setting the loaded flags on ads.Fake and
 * calling its Listener. A loaded flag is noticed only on a later update, so set it and step time
 * before asking for a show.
 */
using Engine;

[Collection("Engine")]
public sealed class AdPacingTests : ServiceFixture
{
    /// <summary>
    /// A quarter of a second is exact in binary, so a run such as 238 frames for 59.5 s adds up
    /// without rounding in the step itself.
    /// </summary>
    private const double Frame = 0.25;

    /// <summary>
    /// The ad service and its emergency button are attached before ManualStart, so the service
    /// starts with them in place. The one frame afterwards must leave the ad service ready even
    /// when offline: being ready says nothing about a network or a loaded ad.
    /// </summary>
    private (SystemService Service, TestAdService Ads) StartWithAds(bool online = true)
    {
        var service = NewService(holdAnalytics: false);
        var ads = service.gameObject.AddComponent<TestAdService>();
        ads.Online = online;
        service.adService = ads;
        var button = new GameObject("Emergency", service.gameObject.scene!).AddComponent<DownButton>();
        ads.emergencyNextButton = button;
        service.ManualStart(GameEntries());
        RunFrames(1);
        Assert.True(ads.IsReady);
        return (service, ads);
    }

    /// <summary>
    /// Reads the queue of events not yet sent, so a test sees an event here only while nothing has
    /// flushed it.
    /// </summary>
    private static string[] Names(SystemService s) => s.Analytics.Pending.Select(e => e.Name).ToArray();

    [Fact]
    public void Offline_loads_back_off_2_4_8_seconds_and_a_load_that_becomes_ready_resets_the_count()
    {
        var (_, ads) = StartWithAds(online: false);
        // The first load has already failed inside StartWithAds, so the timer reads 2 before any
        // step here. Each pass then steps by exactly the time left, which brings on the next
        // failure and doubles the wait: 2, 4, 8.
        var delays = new List<float> { ads.InterstitialLoadTimer };
        for (var i = 0; i < 2; i++)
        {
            ads.ManualUpdate(ads.InterstitialLoadTimer);
            delays.Add(ads.InterstitialLoadTimer);
        }
        Assert.Equal(new[] { 2f, 4f, 8f }, delays);
        Assert.True(HasLog(LogType.Log, "Interstitial Load Failed: 3 t=8"));

        ads.Online = true;
        // Stepping the full 8 s lets the waiting load go out. The fake counts 1 load in all, so
        // the three offline attempts never reached it.
        ads.ManualUpdate(8);
        Assert.Equal((0f, 1), (ads.InterstitialLoadTimer, ads.Fake.InterstitialLoads));
        ads.Fake.InterstitialLoaded = true;
        // Readiness is polled, so the flag set above counts only once a check interval has passed.
        ads.ManualUpdate(ads.checkLoadStateInterval);
        Assert.True(ads.IsInterstitialReady);

        // A failure after a ready load waits 2 s again; without the reset the count would go on
        // from 8.
        ads.Fake.Listener!.OnInterstitialLoadFailed();
        Assert.Equal(2f, ads.InterstitialLoadTimer);
    }

    [Fact]
    public void A_pending_rewarded_load_holds_the_interstitial_and_a_granted_reward_waits_for_the_next_request()
    {
        var (service, ads) = StartWithAds();
        // The failure puts 2 s on the interstitial timer. It must still read 2 after steps of 0.01
        // s and 1 s, because a rewarded load that is still pending freezes it.
        ads.Fake.Listener!.OnInterstitialLoadFailed();
        service.LoadRewarded();
        ads.ManualUpdate(0.01f);
        Assert.Equal((1, 2f), (ads.Fake.RewardedLoads, ads.InterstitialLoadTimer));
        ads.ManualUpdate(1f);
        Assert.Equal(2f, ads.InterstitialLoadTimer);

        ads.Fake.RewardedLoaded = true;
        ads.ManualUpdate(ads.checkLoadStateInterval);
        Assert.True(service.RewardedReady);
        service.StartCoroutine(service.CoShowRewarded());
        Assert.True(service.AdPlaying);
        // The reward arrives before the hidden callback, and the waiting coroutine takes in both
        // on the next frame.
        ads.Fake.Listener.OnRewardReceived();
        ads.Fake.Listener.OnRewardedHidden();
        RunFrames(1, Frame);
        Assert.True(service.LastRewardedReceived);
        // A hugely negative timer means that no rewarded load is scheduled; the next one needs
        // another LoadRewarded call.
        Assert.True(ads.RewardedLoadTimer <= -1e10f);
    }

    [Fact]
    public void An_interstitial_comes_only_after_the_interval_and_pauses_the_play_clocks_while_it_plays()
    {
        var (service, ads) = StartWithAds();
        RunFor(59.5, Frame);
        Assert.InRange(service.InterstitialTimer, 59.5f, 59.55f);
        // The second argument looks ahead in seconds: 59.5 + 1 passes 60, while 59.5 + 0.4 stops
        // at about 59.9.
        Assert.True(service.WillShowInterstitial(60, 1));
        Assert.False(service.WillShowInterstitial(60, 0.4f));
        var early = service.StartCoroutine(service.CoTryShowInterstitial(60, "between_levels"));
        Assert.True(early.isDone);
        Assert.Equal(0, ads.Fake.InterstitialShows);

        RunFor(0.5, Frame);
        // The interval is now reached but nothing is loaded, so the routine ends without waiting
        // for a frame and leaves only the not-ready event.
        var routine = service.StartCoroutine(service.CoTryShowInterstitial(60, "between_levels"));
        Assert.True(routine.isDone);
        Assert.Contains("vn_interstitial_not_ready", Names(service));

        ads.Fake.InterstitialLoaded = true;
        RunFor(1, Frame);
        service.StartCoroutine(service.CoTryShowInterstitial(60, "between_levels"));
        Assert.Equal(1, ads.Fake.InterstitialShows);
        var playTime = service.Record.totalPlayTime;
        var timer = service.InterstitialTimer;
        // The two checks bracket the emergency button's delay: still hidden after 4.5 s of the ad,
        // visible after 5.5 s. Both clocks must stand still over the whole stretch.
        RunFor(4.5, Frame);
        Assert.False(ads.EmergencyButtonVisible);
        RunFor(1, Frame);
        Assert.True(ads.EmergencyButtonVisible);
        Assert.Equal((playTime, timer), (service.Record.totalPlayTime, service.InterstitialTimer));

        ads.Fake.Listener!.OnInterstitialClicked();
        ads.Fake.Listener.OnInterstitialClicked();
        // Cleared before the ad ends, so that the next interstitial has to be loaded and can be
        // counted.
        ads.Fake.InterstitialLoaded = false;
        var loads = ads.Fake.InterstitialLoads;
        // Ends the ad through the button alone; the fake sends no hidden callback here.
        ads.emergencyNextButton!.OnPointerDown(null!);
        RunFor(1, Frame);
        Assert.True(service.LastInterstitialShown);
        Assert.False(ads.EmergencyButtonVisible);
        Assert.Equal((0f, loads + 1), (ads.InterstitialLoadTimer, ads.Fake.InterstitialLoads)); // the next one loads at once
        // The timer started again from zero when the ad ended, so it holds no more than the 1 s
        // run since.
        Assert.True(service.InterstitialTimer < 1.01f);
        Assert.Single(Names(service), n => n == "vn_ad_click");
    }

    /// <summary>
    /// Without a ready ad the routine still stops the effects and fades, then fades back by itself.
    /// With a ready one it stays open until the hidden callback, and only then does the output
    /// version rise.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_due_interstitial_stops_the_effects_and_fades_around_the_ad_and_restarts_the_output_only_after_a_ready_one(bool ready)
    {
        var (service, ads) = StartWithAds();
        var sound = service.gameObject.AddComponent<SoundManager>();
        sound.assetRootPath = "Sounds";
        service.soundManager = sound;
        sound.ManualStart();
        ads.Fake.InterstitialLoaded = ready;
        ads.ManualUpdate(1);
        RunFor(60, Frame);
        // Looped so that the effect cannot end by itself; if it is silent later, the ad step
        // stopped it.
        sound.PlaySe("シャキーン1", loop: true);
        RunFrames(3, Frame); // loaded at the end of one frame, started in the next
        Assert.True(sound.SeChannels[0].Playing);
        var output = AudioSettings.outputVersion;

        var routine = service.StartCoroutine(service.CoTryShowInterstitial(60, null));
        Assert.False(sound.SeChannels[0].Playing); // stopped before the ad, as the ad would take the sound
        Assert.True(sound.MasterVolume <= 0);
        if (ready)
        {
            Assert.False(routine.isDone);
            ads.Fake.Listener!.OnInterstitialHidden();
        }
        RunFor(1, Frame);
        Assert.True(routine.isDone);
        Assert.Equal(ready, AudioSettings.outputVersion > output);
        Assert.Equal(0, sound.MasterVolume, 3); // faded back
        Assert.Equal(ready, service.LastInterstitialShown);
        Assert.Equal(!ready, Names(service).Contains("vn_interstitial_not_ready"));
    }

    [Fact]
    public void The_no_connection_notice_holds_the_interstitial_step_after_the_tolerance_until_the_network_is_back()
    {
        var (service, ads) = StartWithAds();
        var canvas = new GameObject("ServiceCanvas", service.gameObject.scene!);
        canvas.AddComponent<RectTransform>();
        service.canvas = canvas.AddComponent<Canvas>();
        service.canvasTransform = canvas.transform;
        // The tolerance is 5 s: a loss of 4 s below goes unnoticed, one of 6 s brings up the
        // notice.
        service.InitNoConnectionWindow(5);
        RunFor(1, Frame);
        Assert.False(service.canvas.enabled);

        // A short loss is tolerated.
        ads.Online = false;
        RunFor(4, Frame);
        // An interval of 600 s keeps an interstitial from falling due, so only the notice can hold
        // the routine in this test.
        Assert.True(service.StartCoroutine(service.CoTryShowInterstitial(600, null)).isDone);
        Assert.False(service.NoConnectionWindowVisible);

        RunFor(2, Frame);
        var held = service.StartCoroutine(service.CoTryShowInterstitial(600, null));
        RunFor(3, Frame);
        Assert.False(held.isDone);
        Assert.True(service.NoConnectionWindowVisible);
        Assert.True(service.canvas.enabled);
        Assert.NotNull(canvas.GetComponentInChildren<NoConnectionWindow>());

        ads.Online = true;
        RunFor(1, Frame);
        Assert.True(held.isDone);
        Assert.False(service.NoConnectionWindowVisible || service.canvas.enabled);

        // Closed by the player while still offline, it lets the sequence go on.
        ads.Online = false;
        RunFor(6, Frame);
        var closed = service.StartCoroutine(service.CoTryShowInterstitial(600, null));
        RunFor(1, Frame);
        canvas.GetComponentInChildren<NoConnectionWindow>()!.closeButton!.OnPointerDown(null!);
        RunFor(1, Frame);
        Assert.True(closed.isDone);
        Assert.False(service.NoConnectionWindowVisible);
    }

    [Fact]
    public void A_display_failure_ends_the_ad_without_resetting_the_timer()
    {
        var (service, ads) = StartWithAds();
        ads.Fake.InterstitialLoaded = true;
        ads.ManualUpdate(1);
        RunFor(30, Frame);
        service.StartCoroutine(service.CoTryShowInterstitial(30, null));
        ads.Fake.Listener!.OnInterstitialDisplayFailed();
        RunFrames(1, Frame);
        Assert.False(service.LastInterstitialShown || service.AdPlaying);
        // The timer keeps its 30 s after a failed display, so an interstitial is still due and the
        // next request need not wait out another interval.
        Assert.True(service.InterstitialTimer >= 30);
        var error = service.Analytics.Pending.Last(e => e.Name == "vn_error");
        Assert.Equal("AddService.InterstitialDisplayFailed", error.Parameters[0].StringValue);
    }

    [Fact]
    public void The_store_review_is_asked_once_after_the_play_time_threshold_instead_of_an_ad()
    {
        var (service, ads) = StartWithAds();
        ads.Fake.InterstitialLoaded = true;
        ads.ManualUpdate(1);
        // Set ahead of the 60 s run, so that both the review and a 30 s interstitial are due at
        // the same call and the review has to win.
        service.Record.totalPlayTime = 1200;
        RunFor(60, Frame);
        var review = service.StartCoroutine(service.CoTryShowInterstitial(30, null));
        Assert.True(review.isDone);
        Assert.Equal(0, ads.Fake.InterstitialShows);
        Assert.True(service.Record.reviewRequested);
        // The flag must already be in the stored record when the routine ends, or a restart could
        // ask again.
        Assert.Contains("\"reviewRequested\":true", StoredRecord());
        Assert.True(HasLog(LogType.Log, "CoAndroidReview end : NoError"));

        // No frame runs in between, so this ad shows that the review left the interstitial timer
        // as it was.
        service.StartCoroutine(service.CoTryShowInterstitial(30, null));
        Assert.Equal(1, ads.Fake.InterstitialShows);
        Assert.Single(Names(service), n => n == "vn_store_review");
    }

    [Fact]
    public void The_country_code_decides_the_dummy_analytics_region()
    {
        var service = NewService(holdAnalytics: false);
        var ads = service.gameObject.AddComponent<TestAdService>();
        ads.Fake.Country = "chn";
        service.adService = ads;
        service.ManualStart(GameEntries());
        RunFrames(1, Frame);
        Assert.True(ads.IsInChina);
    }
}

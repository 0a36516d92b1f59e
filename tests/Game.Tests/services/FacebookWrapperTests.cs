/*
 * Checks which launch, retention and level events FacebookWrapper sends, and that events raised
 * before the SDK is ready wait and go out once. HeldSocialSdk keeps the completion callback so a
 * test can choose the moment of initialisation, and its Logged list is the evidence. The last test
 * uses the wrapper's default SDK, which completes at once.
 */
using Engine;

[Collection("Engine")]
public sealed class FacebookWrapperTests : GameFixture
{
    /// <summary>A social SDK whose initialisation finishes only when the test says so.</summary>
    private sealed class HeldSocialSdk : ISocialSdk
    {
        /// <summary>
        /// Stays null until the wrapper asks for initialisation; invoking it plays the SDK's
        /// answer.
        /// </summary>
        public Action? PendingInit;
        public readonly List<string> Logged = new();

        public void Init(Action onInitComplete) => PendingInit = onInitComplete;

        public void LogAppEvent(string name) => Logged.Add(name);
    }

    private static (FacebookWrapper Wrapper, HeldSocialSdk Sdk) NewWrapper()
    {
        var sdk = new HeldSocialSdk();
        var wrapper = new GameObject("Facebook").AddComponent<FacebookWrapper>();
        wrapper.sdk = sdk;
        return (wrapper, sdk);
    }

    [Theory]
    // days since first open, flags in, flags out, events
    [InlineData(3, 0b0001, 0b1111, "VnRetention01,VnRetention02,VnRetention03,VnSessionStart")]
    [InlineData(0, 0, 0b1, "VnFirstOpen,VnSessionStart")]
    [InlineData(2, 0b111, 0b111, "VnSessionStart")]
    [InlineData(45, int.MaxValue - 1, int.MaxValue, "VnFirstOpen,VnSessionStart")]
    [InlineData(-2, 0, 0b1, "VnFirstOpen,VnSessionStart")]
    public void Start_sends_each_unsent_retention_day_then_the_launch(int days, int flagsIn, int flagsOut, string events)
    {
        var (wrapper, sdk) = NewWrapper();
        sdk.Init(() => { });
        // Marked as ready up front, so events go straight to the SDK instead of waiting.
        wrapper.initializeComplete = true;
        var flags = flagsIn;
        // Bit n of the flags records that day n was sent. Day 3 with 0b0001 sends days 1 to 3 and
        // gives 0b1111; a first open in the future counts as day 0. The extra hour keeps the
        // elapsed time clear of the day boundary.
        wrapper.ManualStart(ref flags, Platform.UtcNow.AddDays(-days).AddHours(-1), 0);
        Assert.Equal(flagsOut, flags);
        Assert.Equal(events.Split(','), sdk.Logged);
    }

    [Fact]
    public void Events_refused_before_initialisation_are_replayed_once_in_order_with_the_test_version()
    {
        var (wrapper, sdk) = NewWrapper();
        var flags = 0;
        wrapper.ManualStart(ref flags, Platform.UtcNow.AddDays(-1), 2);
        wrapper.OnLevelStart();
        wrapper.OnLevelStart();
        wrapper.OnLevelStart();
        wrapper.OnLevelEnd(true);
        wrapper.OnUpdateEngagement();
        Assert.True(wrapper.initializeRequested);
        Assert.Empty(sdk.Logged);
        // Days 0 and 1 are marked although their events are still waiting.
        Assert.Equal(0b11, flags);

        sdk.PendingInit!();
        // In the replay the session start leads, while a direct start sends it last.
        Assert.Equal(new[]
        {
            "VnSessionStart_2", "VnFirstOpen_2", "VnRetention01_2",
            "VnLevelStart_2", "VnLevelStart_2", "VnLevelStart_2", "VnLevelEnd_2", "VnLevelLoop_2", "VnEngagement_2",
        }, sdk.Logged);

        // A repeated completion must replay nothing, so nine events plus the one below make ten.
        wrapper.OnFacebookInitComplete();
        wrapper.OnLevelEnd(false);
        Assert.Equal(10, sdk.Logged.Count);
        Assert.Equal("VnLevelEnd_2", sdk.Logged[^1]);
    }

    [Fact]
    public void The_desktop_sdk_initialises_at_once_so_nothing_waits()
    {
        var wrapper = new GameObject("Facebook").AddComponent<FacebookWrapper>();
        var local = (LocalSocialSdk)wrapper.sdk;
        // This call alone triggers initialisation; ManualStart is not needed.
        wrapper.OnLevelEnd(true);
        Assert.True(wrapper.initializeComplete);
        Assert.Equal(new[] { "VnLevelEnd", "VnLevelLoop" }, local.Logged);
        Assert.Equal(0, wrapper.levelEndQueued);
    }
}

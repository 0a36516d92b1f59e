/*
 * Checks the analytics queue, its event and parameter types, and the front that passes them to an
 * SDK. Queue tests put a recording fake behind IFirebaseWrapper, whose Initializing and Ready
 * flags decide whether events wait, go out or are dropped. The other tests run FirebaseWrapper
 * itself over an SDK that records or throws. Its dependency check ends in the background, so they
 * wait for Initializing to fall and call Log.DeliverPending before they read the log.
 */
using Engine;

[Collection("Engine")]
public sealed class AnalyticsTests : GameFixture
{
    /// <summary>
    /// The test sets both flags by hand. Initializing keeps the queue waiting, Ready lets it out,
    /// and neither of them drops it. Changing a flag triggers nothing by itself; the queue looks at
    /// it on the next call.
    /// </summary>
    private sealed class FakeBackend : IFirebaseWrapper
    {
        public bool Initializing { get; set; }
        public bool Ready { get; set; }
        public readonly List<string> Sent = new();
        public readonly List<Analytics.UserProperty> Properties = new();

        public void SendEvent(Analytics.Event ev) => Sent.Add(ev.Name);

        public void SendUserProperty(Analytics.UserProperty userProperty) => Properties.Add(userProperty);
    }

    private static AdjustWrapper NewAdjust() => new GameObject("Adjust").AddComponent<AdjustWrapper>();

    /// <summary>
    /// The key is fixed and only the value differs, so the value tells which of several calls went
    /// out.
    /// </summary>
    private static List<KeyValuePair<string, string>> Pairs(string value) => new() { new("test_group_0", value) };

    [Fact]
    public void Events_wait_for_both_back_ends_and_initialisation_then_go_out_in_order_and_only_the_first_user_property_is_sent()
    {
        var analytics = new Analytics();
        var backend = new FakeBackend { Initializing = true };
        analytics.AddEvent("a");
        analytics.SetUserProperty(Pairs("first"));
        // Each event is added under a different reason to wait: "a" with no back ends, LevelStart
        // with the attribution side still null, "c" with both present but still initialising.
        analytics.SetBackends(null, backend);
        analytics.AddEvent(Analytics.EventType.LevelStart);
        analytics.SetBackends(NewAdjust(), backend);
        analytics.SetUserProperty(Pairs("second"));
        analytics.AddEvent("c");
        Assert.Equal(3, analytics.Pending.Count);
        Assert.Empty(backend.Sent);

        backend.Initializing = false;
        backend.Ready = true;
        // The flags are plain properties, so this call is what flushes the queue.
        analytics.TrySend();
        Assert.Equal(new[] { "a", "LevelStart", "c" }, backend.Sent);
        // While waiting, a later property replaces an earlier one, so "second" goes out and
        // "first" is lost. Once one has been sent, later calls such as "third" are ignored.
        Assert.Equal("second", Assert.Single(backend.Properties).Pairs[0].Value);
        Assert.Empty(analytics.Pending);

        analytics.SetUserProperty(Pairs("third"));
        analytics.AddEvent("d");
        Assert.Single(backend.Properties);
        Assert.Equal("d", backend.Sent[^1]);
    }

    [Fact]
    public void A_back_end_that_is_not_ready_drops_the_queue_and_the_user_property()
    {
        var analytics = new Analytics();
        // Both flags are false, which means that initialisation is over and failed. Queue and
        // property are then discarded, and turning Ready on later brings neither back.
        var backend = new FakeBackend();
        analytics.SetUserProperty(Pairs("x"));
        analytics.SetBackends(NewAdjust(), backend);
        analytics.AddEvent(Analytics.EventType.LevelStart, new Analytics.Param("total_play_time", 1.0));
        Assert.Empty(analytics.Pending);
        backend.Ready = true;
        analytics.TrySend();
        Assert.Empty(backend.Sent);
        Assert.Empty(backend.Properties);
    }

    /// <summary>
    /// Columns are the parameter, its type, its value type, its custom name and its text. Built-in
    /// types carry no custom name, a null string prints as empty text, and 150 characters come out
    /// as 99.
    /// </summary>
    public static TheoryData<Analytics.Param, Analytics.ParamType, Analytics.ValueType, string?, string> ParamCases() => new()
    {
        { new Analytics.Param("s", "text"), Analytics.ParamType.Custom, Analytics.ValueType.String, "s", "text" },
        { new Analytics.Param("f", 1.5), Analytics.ParamType.Custom, Analytics.ValueType.Float, "f", "1.5" },
        { new Analytics.Param("i", 7L), Analytics.ParamType.Custom, Analytics.ValueType.Int, "i", "7" },
        { new Analytics.Param(Analytics.ParamType.Index, 3L), Analytics.ParamType.Index, Analytics.ValueType.Int, null, "3" },
        { new Analytics.Param(Analytics.ParamType.LevelName, 0.25), Analytics.ParamType.LevelName, Analytics.ValueType.Float, null, "0.25" },
        { new Analytics.Param(Analytics.ParamType.LevelName, (string?)null), Analytics.ParamType.LevelName, Analytics.ValueType.String, null, "" },
        { new Analytics.Param("long", new string('x', 150)), Analytics.ParamType.Custom, Analytics.ValueType.String, "long", new string('x', 99) },
    };

    [Theory]
    [MemberData(nameof(ParamCases))]
    public void Parameters_are_typed_by_their_constructor_and_strings_are_cut_to_99(Analytics.Param p, Analytics.ParamType type, Analytics.ValueType valueType, string? customName, string value)
    {
        Assert.Equal((type, valueType, customName, value), (p.Type, p.ValueType, p.CustomName, p.ToString()));
    }

    [Fact]
    public void An_event_keeps_its_name_only_when_custom_and_prints_its_parameters()
    {
        // The given name is dropped because the type is not Custom. The trailing space and line
        // break belong to the printed form, and null parameters become an empty list.
        var named = new Analytics.Event(Analytics.EventType.LevelEnd, "ignored", new[] { new Analytics.Param("success", 1L), new Analytics.Param(Analytics.ParamType.Index, 2L) });
        Assert.Null(named.CustomName);
        Assert.Equal("Event: LevelEnd Parameters: success=1 Index=2 \n", named.ToString());
        Assert.Empty(new Analytics.Event(Analytics.EventType.Custom, "x", null).Parameters);
    }

    [Fact]
    public void Error_revenue_and_purchase_events_carry_their_parameters_and_reach_the_attribution_front()
    {
        var analytics = new Analytics();
        var adjust = NewAdjust();
        var sdk = new LocalAttributionSdk();
        adjust.sdk = sdk;
        // Initializing is left on so that the events stay in Pending to be inspected; a back end
        // with both flags off would drop them.
        analytics.SetBackends(adjust, new FakeBackend { Initializing = true });
        analytics.AddErrorEvent("boom");
        analytics.AddRevenueEvent("banner", 0.002, "net", "unit", "main");
        analytics.AddPurchaseEvent(new StoreItem { id = "gems", price = 1.99m, currencyCode = "EUR", priceString = "1,99 €" });
        var events = analytics.Pending.ToArray();
        Assert.Equal("vn_error", events[0].Name);
        Assert.Equal("arg=boom ", string.Join("", events[0].Parameters.Select(p => p.Name + "=" + p + " ")));
        // Only two parameters go on the event; the network, unit and last argument are not among
        // them.
        Assert.Equal(new[] { "placement", "revenue" }, events[1].Parameters.Select(p => p.Name));
        Assert.Equal(Analytics.ValueType.Float, events[2].Parameters[1].ValueType);
        Assert.Equal(1.99, events[2].Parameters[1].FloatValue, 6);
        // The attribution SDK gets the revenue at once, although the analytics back end is still
        // initialising.
        Assert.Equal(1, sdk.TrackedAdRevenues);
        Assert.True(HasLog(LogType.Log, "PurchaseEvent: gems 1.99 EUR 1,99 €"));
    }

    [Fact]
    public void The_analytics_front_names_events_and_parameters_for_the_sdk_and_skips_over_long_user_properties()
    {
        var sdk = new LocalAnalyticsSdk();
        var front = new FirebaseWrapper(false, sdk);
        Assert.True(SpinWait.SpinUntil(() => !front.Initializing, 5000));
        Assert.True(front.Ready);
        Log.DeliverPending();
        Assert.True(HasLog(LogType.Log, "FirebaseApp.CheckAndFixDependenciesAsync End: time="));

        // Built-in types get the SDK's names, LevelName becoming level_name, while the custom "t"
        // passes unchanged.
        front.SendEvent(new Analytics.Event(Analytics.EventType.LevelStart, null, new[] { new Analytics.Param(Analytics.ParamType.LevelName, "L1"), new Analytics.Param(Analytics.ParamType.Index, 4L), new Analytics.Param("t", 0.5) }));
        front.SendEvent(new Analytics.Event(Analytics.EventType.AppOpen, null, null));
        // A custom event without a name is skipped: four calls, three recorded events.
        front.SendEvent(new Analytics.Event(Analytics.EventType.Custom, null, null));
        front.SendEvent(new Analytics.Event(Analytics.EventType.Custom, "vn_store_review", null));
        Assert.Equal(new[] { "level_start(level_name=L1, index=4, t=0.5)", "app_open", "vn_store_review" }, sdk.Events);

        // A key of 25 characters and a value of 37 are each too long. Only the offending pair is
        // left out, so the third still arrives.
        front.SendUserProperty(new Analytics.UserProperty(new List<KeyValuePair<string, string>>
        {
            new(new string('k', 25), "v"),
            new("ok", new string('v', 37)),
            new("test_group_0", "AdInterval_60"),
        }));
        Assert.Equal(new[] { "test_group_0" }, sdk.UserProperties.Keys);
        Assert.True(HasLog(LogType.Log, "FirebaseAnalytics.SetUserProperty: key too long, key=kkkk"));
        Assert.True(HasLog(LogType.Log, "FirebaseAnalytics.SetUserProperty: value too long, key=ok value="));
    }

    /// <summary>
    /// The dependency check completes normally but reports a missing dependency, while the other
    /// calls throw. One stub thus covers both a front that never gets ready and an SDK that fails.
    /// </summary>
    private sealed class FailingSdk : IAnalyticsSdk
    {
        public Task<AnalyticsDependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(AnalyticsDependencyStatus.UnavailableMissing);
        public void LogEvent(string name) => throw new InvalidOperationException("sdk down");
        public void LogEvent(string name, AnalyticsSdkParameter?[] parameters) => throw new InvalidOperationException("sdk down");
        public void SetUserProperty(string key, string value) => throw new InvalidOperationException("sdk down");
    }

    [Fact]
    public void A_dummy_or_unavailable_front_is_never_ready_and_sdk_errors_are_logged_not_thrown()
    {
        // A dummy front has both flags off from the start, so there is no background check to wait
        // for.
        var dummy = new FirebaseWrapper(true, new LocalAnalyticsSdk());
        Assert.False(dummy.Initializing || dummy.Ready);

        var front = new FirebaseWrapper(false, new FailingSdk());
        Assert.True(SpinWait.SpinUntil(() => !front.Initializing, 5000));
        Assert.False(front.Ready);
        Log.DeliverPending();
        Assert.True(HasLog(LogType.Log, "Firebase Dependencies error: UnavailableMissing"));
        // The front does not look at Ready before it sends: the call reaches the SDK, whose
        // exception ends up in the log. Holding events back until Ready is the job of Analytics.
        front.SendEvent(new Analytics.Event(Analytics.EventType.Custom, "x", null));
        Assert.Contains(Logged, e => e.Type == LogType.Exception && e.Message.Contains("sdk down"));
    }
}

/*
 * Checks the local event log: what SystemService, analytics, ads and attribution write to it, and
 * how LocalEventLog treats secrets, its size limit, its environment switch and an unusable folder.
 * Records are written in the background, so each test waits with Flush or the quit notification
 * before it looks at the files. Lines then parses the file line by line, which makes a cut or
 * merged line fail by itself. Fixture state such as DataFolder and Logged is shared between the
 * log and the checks.
 */
using System.Text.Json;
using Engine;

[Collection("Engine")]
public sealed class LocalEventLogTests : ServiceFixture
{
    /// <summary>An attribution SDK that reports one install attribution as soon as it is asked.</summary>
    private sealed class AttributingSdk : IAttributionSdk
    {
        public void Start(string? appToken, Action<AttributionSdkRecord> onAttributionChanged) { }

        /// <summary>
        /// Replies inside the call, so the attribution is there without waiting; cost is set while
        /// fields such as the creative stay unset.
        /// </summary>
        public void GetAttribution(Action<AttributionSdkRecord> reply) =>
            reply(new AttributionSdkRecord { Network = "Organic", Campaign = "spring", CostAmount = 0.25 });

        public void TrackEvent(string token, double? revenue, string? currencyCode) { }

        public void TrackAdRevenue(string source, double revenue, string currency, string? networkName, string? adUnitId, string? placement) { }
    }

    /// <summary>
    /// Clone detaches each element from its JsonDocument, so the list does not depend on the
    /// documents it was parsed from.
    /// </summary>
    private static List<JsonElement> Lines(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void Every_event_user_property_revenue_record_and_attribution_goes_to_one_json_line_each_in_the_data_folder()
    {
        // Events must be able to leave the analytics queue here, since the wait below ends only
        // when nothing is pending.
        var service = NewService(holdAnalytics: false);
        var ads = service.gameObject.AddComponent<TestAdService>();
        service.adService = ads;
        service.adjust = service.gameObject.AddComponent<AdjustWrapper>();
        service.adjust.sdk = new AttributingSdk();
        service.ManualStart(GameEntries());
        var log = service.EventLog!;
        // Runs frames until the start-up events have gone out, for at most five seconds, so that
        // they come before the events raised below in the file.
        Assert.True(SpinWait.SpinUntil(() => { RunFrames(1); return service.Analytics.Pending.Count == 0; }, 5000));

        service.OnLevelStart("Level_01", true);
        ads.OnRevenuePaid("interstitial", 0.012, "NetworkA", "unit-1", "between");
        service.Analytics.AddEvent("vn_interstitial_not_ready");
        RunFrames(1);
        Application.NotifyQuitting(); // the quit waits for the writer
        Assert.Equal(Path.Combine(DataFolder, LocalEventLog.FileName), log.Path);

        var lines = Lines(log.Path);
        string Kind(JsonElement e) => e.GetProperty("kind").GetString()!;
        // Some kinds of line have no name, and null lets the filters pass over them instead of
        // throwing.
        string? Name(JsonElement e) => e.TryGetProperty("name", out var n) ? n.GetString() : null;
        Assert.All(lines, e => Assert.True(DateTime.TryParse(e.GetProperty("time").GetString(), out _)));
        Assert.Equal(["test_group_0", "test_group_1", "test_group_2", "test_group_3"],
            lines.Where(e => Kind(e) == "user_property").Select(Name));
        // The single paid ad appears twice in the file: here as the vn_revenue event and below as
        // a revenue record with its network and placement.
        Assert.Equal(["vn_first_open", "vn_attribution", "level_start", "vn_revenue", "vn_interstitial_not_ready"],
            lines.Where(e => Kind(e) == "event").Select(Name));
        var start = lines.Single(e => Name(e) == "level_start").GetProperty("params");
        Assert.Equal("Level_01", start.GetProperty("level_name").GetString());
        Assert.Equal(JsonValueKind.Number, start.GetProperty("total_play_time").ValueKind);
        // An event without parameters still has a params object, only an empty one.
        Assert.Empty(lines.Single(e => Name(e) == "vn_interstitial_not_ready").GetProperty("params").EnumerateObject());
        var revenue = lines.Single(e => Kind(e) == "revenue");
        Assert.Equal((0.012, "USD", "NetworkA", "between"), (revenue.GetProperty("revenue").GetDouble(), revenue.GetProperty("currency").GetString(),
            revenue.GetProperty("network").GetString(), revenue.GetProperty("placement").GetString()));
        // First rather than Single, because the SDK replies each time it is asked and the number
        // of attribution lines is not what this test checks.
        var attribution = lines.First(e => Kind(e) == "attribution");
        Assert.Equal(("Organic", "spring", 0.25), (attribution.GetProperty("network").GetString(), attribution.GetProperty("campaign").GetString(),
            attribution.GetProperty("cost_amount").GetDouble()));
        // An unset field is written as null and not left out; GetProperty would throw if the key
        // were missing.
        Assert.Equal(JsonValueKind.Null, attribution.GetProperty("creative").ValueKind);
    }

    [Fact]
    public void Known_secrets_never_reach_the_file_and_switching_it_off_writes_nothing()
    {
        // Null and empty entries in the list must be tolerated without disturbing the real one.
        // Only the secret itself is replaced, so the text around it in the note survives.
        var log = new LocalEventLog(DataFolder, ["Sekret-Api-Key_0123456789", null, ""]);
        log.Append("event", "x", LocalEventLog.Field("note", "key=Sekret-Api-Key_0123456789;"), LocalEventLog.Field("n", 3L));
        Assert.True(log.Flush(TimeSpan.FromSeconds(5)));
        var text = File.ReadAllText(log.Path);
        Assert.DoesNotContain("Sekret", text);
        Assert.Contains("\"note\":\"key=[redacted];\"", text);

        // The service below uses the same folder, so the old file has to go first; if a file
        // exists at the end, the disabled service wrote it.
        File.Delete(log.Path);
        var off = NewService();
        // Must be set before ManualStart, after which EventLog stays null.
        off.eventLogEnabled = false;
        off.ManualStart(GameEntries());
        Application.NotifyQuitting();
        Assert.Null(off.EventLog);
        Assert.False(File.Exists(log.Path));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("1", true)]
    [InlineData("", true)]
    [InlineData("0", false)]
    [InlineData(" Off ", false)]
    [InlineData("false", false)]
    public void The_setting_switches_the_log(string? value, bool on)
    {
        // The variable belongs to the whole process, so its former value is put back even when the
        // assertion fails.
        var before = Environment.GetEnvironmentVariable("STARLASH_EVENT_LOG");
        try
        {
            // Setting null removes the variable, and the log is then on. " Off " shows that spaces
            // and letter case are ignored.
            Environment.SetEnvironmentVariable("STARLASH_EVENT_LOG", value);
            Assert.Equal(on, LocalEventLog.EnabledByEnvironment());
        }
        finally
        {
            Environment.SetEnvironmentVariable("STARLASH_EVENT_LOG", before);
        }
    }

    [Fact]
    public void Past_the_size_limit_the_file_turns_into_the_old_one_and_no_line_is_split()
    {
        // Forty records are far more than 1000 bytes, so the file is moved to the old path more
        // than once and the earliest lines are lost.
        var log = new LocalEventLog(DataFolder, [], maxBytes: 1000);
        for (var i = 0; i < 40; i++)
            log.Append("event", "e" + i, LocalEventLog.Field("i", (long)i));
        Assert.True(log.Flush(TimeSpan.FromSeconds(5)));

        // Both files must hold something and stay within the limit, so the size is checked before
        // a line is added, not after.
        Assert.InRange(new FileInfo(log.Path).Length, 1, 1000);
        Assert.InRange(new FileInfo(log.OldPath).Length, 1, 1000);
        var current = Lines(log.Path);
        var old = Lines(log.OldPath);
        var names = old.Concat(current).Select(e => e.GetProperty("name").GetString()).ToList();
        // The newest lines are kept, in order, and the last one is the last appended.
        Assert.Equal("e39", names[^1]);
        // Whatever number is kept, it must be an unbroken run up to e39: if 20 lines remain, they
        // are e20 to e39.
        Assert.Equal(Enumerable.Range(40 - names.Count, names.Count).Select(i => "e" + i), names);
        // Lines that vanish with a replaced old file do not count as dropped; that counter is for
        // records that could not be written.
        Assert.Equal(0, log.Dropped);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_drops_records_with_one_warning_and_is_not_made()
    {
        // Several levels are missing, so the log would have to create the whole path to write
        // there, and it must not.
        var gone = Path.Combine(DataFolder, "no", "such", "folder");
        var log = new LocalEventLog(gone, []);
        for (var i = 0; i < 50; i++)
            log.Append("event", "e" + i);
        // Flush still succeeds, because a dropped record counts as dealt with; a bad folder must
        // not make callers wait until the timeout.
        Assert.True(log.Flush(TimeSpan.FromSeconds(5)));
        // Delivers the messages still waiting in Log, so that the writer's warning is in Logged
        // before it is counted.
        Log.DeliverPending();
        Assert.Equal(50, log.Dropped);
        // Fifty failures give one warning, so a bad folder cannot flood the log.
        Assert.Single(Logged, e => e.Type == LogType.Warning && e.Message.StartsWith("LocalEventLog: cannot write", StringComparison.Ordinal));
        Assert.False(Directory.Exists(gone));
    }
}

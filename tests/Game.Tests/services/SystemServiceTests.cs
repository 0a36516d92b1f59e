/*
 * Covers the life of SystemService's stored record (first start, repair, user data, reset,
 * deletion) and the analytics events that its start and the log stream produce. Tests usually
 * plant a raw JSON string in PlayerPrefs, create the service, call ManualStart, then compare the
 * record in memory with the one on disk, which StoredRecord reads through a separate store. Except
 * where a test attaches its own SDK, the held ad service keeps analytics events in the Pending
 * queue, so they can be counted. Planting data and assigning back ends has to come before
 * ManualStart. The classes share the "Engine" collection because PlayerPrefs, the log and the
 * application state are static.
 */
using Engine;

[Collection("Engine")]
public sealed class SystemServiceTests : ServiceFixture
{
    /// <summary>
    /// Looks only at events still queued, so it needs a service made with analytics held.
    /// </summary>
    private static int FirstOpens(SystemService s) => s.Analytics.Pending.Count(e => e.Name == "vn_first_open");

    [Fact]
    public void A_first_start_makes_and_stores_a_fresh_record_and_reports_the_install_once()
    {
        var service = NewService();
        service.ManualStart(GameEntries());

        var r = service.Record;
        Assert.True(r.vibrationEnabled && r.soundEnabled);
        Assert.Equal(1, r.msaa);
        Assert.Equal(service.resolutionSettings.defaultUrpDpi, r.urpDpi);
        Assert.False(string.IsNullOrEmpty(r.firstOpenTime));
        Assert.Equal(1, FirstOpens(service));
        var install = service.Analytics.Pending.First(e => e.Name == "vn_first_open").Parameters.Single();
        Assert.Equal(("install_time", Analytics.ValueType.Int), (install.Name, install.ValueType));
        // Nothing here calls Save, so finding the flag on disk shows that ManualStart itself
        // stored the record.
        Assert.Contains("\"testGroupAssigned\":true", StoredRecord());
        // A record exists by now, but no game progress has been put into it.
        Assert.False(service.HasUserData());
        Assert.Equal(60, Application.targetFrameRate);
        Assert.True(HasLog(LogType.Log, "SystemService.ManualStart: refreshRate=60"));
    }

    [Fact]
    public void A_stored_record_is_repaired_and_not_reported_as_a_first_open()
    {
        // Zero is not a usable sample count or density, so both are replaced at start, while the
        // valid false for vibration has to be left alone.
        PlayerPrefs.SetString(SystemService.SaveDataKey, "{\"msaa\":0,\"urpDpi\":0,\"testGroupAssigned\":true,\"vibrationEnabled\":false}");
        var service = NewService();
        service.ManualStart(GameEntries());
        Assert.Equal((1, service.resolutionSettings.defaultUrpDpi, false), (service.Record.msaa, service.Record.urpDpi, service.Record.vibrationEnabled));
        Assert.Equal(0, FirstOpens(service));
        // The record says its groups were assigned, so none are drawn again even though the list
        // is empty.
        Assert.Empty(service.Record.testGroupValues);
    }

    /// <summary>
    /// Broken syntax, a single field of the wrong type, and an array where an object belongs: none
    /// leaves a field worth keeping, so the start counts as a first open and draws all four groups.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"msaa\":\"many\"}")]
    [InlineData("[1,2]")]
    public void An_unreadable_record_is_logged_and_replaced_as_on_a_first_start(string stored)
    {
        PlayerPrefs.SetString(SystemService.SaveDataKey, stored);
        var service = NewService();
        service.ManualStart(GameEntries());
        Assert.Contains(Logged, e => e.Type == LogType.Exception);
        Assert.Equal(1, FirstOpens(service));
        Assert.Equal(4, service.Record.testGroupValues.Count);
        // The replacement is already on disk, written from its first field on, with nothing left
        // of the bad text.
        Assert.StartsWith("{\"totalPlayTime\"", StoredRecord());
    }

    /// <summary>
    /// These two fragments are the part that must survive in each row below, wherever the damage
    /// sits.
    /// </summary>
    private const string Groups = "\"testGroupAssigned\":true,\"testGroupValues\":[\"LevelTable_45\",\"AdInterval_30\",\"LevelIndexView_20\",\"Vibration_null\"]";
    /// <summary>
    /// Progress is JSON stored as a string inside the record's JSON, which is why its quotes are
    /// escaped twice here.
    /// </summary>
    private const string Progress = "\"userData\":\"{\\\"levelIndex\\\":7,\\\"unlockedBulletNames\\\":[\\\"Shuriken\\\",\\\"Kunai\\\"]}\"";

    /// <summary>
    /// The damage is a number beyond the range of a double placed before the good fields, wrong
    /// types around them, and text that breaks off in the middle of the last field. Salvage has to
    /// work before, between and after bad spots.
    /// </summary>
    [Theory]
    [InlineData("{\"totalPlayTime\":1e400," + Groups + "," + Progress + "}")]
    [InlineData("{" + Groups + ",\"msaa\":\"many\"," + Progress + ",\"prevFps\":\"NaN\"}")]
    [InlineData("{" + Groups + "," + Progress + ",\"prevFps\":60,\"prevUrpDpi\":")]
    public void A_record_with_a_bad_field_keeps_progress_and_groups_and_a_copy_of_itself(string stored)
    {
        PlayerPrefs.SetString(SystemService.SaveDataKey, stored);
        // Flushes the planted text, so that the damaged record is in the file before the service
        // starts.
        PlayerPrefs.Save();
        var service = NewService();
        service.ManualStart(GameEntries());

        // Since fields were salvaged, the player is not new, and the install must not be reported
        // again.
        Assert.Equal(0, FirstOpens(service));
        Assert.Equal(["LevelTable_45", "AdInterval_30", "LevelIndexView_20", "Vibration_null"], service.Record.testGroupValues);
        var progress = service.LoadUserData<SaveData>();
        Assert.Equal(7, progress.LevelIndex);
        Assert.Equal(["Shuriken", "Kunai"], progress.GetUnlockedBulletNames()!);
        // Exactly one exception is logged for the damaged record, and it names the store file.
        var error = Assert.Single(Logged, e => e.Type == LogType.Exception);
        Assert.Contains(PlayerPrefs.Store.FilePath, error.Message);
        Assert.Contains("SaveData: kept every field that reads", Logged.Single(e => e.Type == LogType.Warning && e.Message.StartsWith("SaveData:", StringComparison.Ordinal)).Message);
        // The copy is a store file of its own that holds the untouched text under the same key.
        var copy = new KeyValueStore(PlayerPrefs.Store.FilePath + ".corrupt");
        Assert.Equal(stored, copy.GetString(SystemService.SaveDataKey));

        // Saving again must write the salvaged progress back, so the level is read through both
        // JSON layers from disk.
        service.Save();
        Assert.Equal(7, JsonUtility.FromJson<SaveData>(JsonUtility.FromJson<SystemService.SaveData>(StoredRecord())!.userData)!.LevelIndex);
    }

    [Fact]
    public void Progress_with_a_bad_field_keeps_the_rest_and_each_damage_gets_its_own_copy()
    {
        // The outer record reads without trouble here; the damage is one layer down, in the
        // progress string, where a number stands in place of a bullet name. It therefore comes to
        // light in LoadUserData.
        PlayerPrefs.SetString(SystemService.SaveDataKey, "{" + Groups + ",\"userData\":\"{\\\"levelIndex\\\":4,\\\"usingBulletName\\\":5}\"}");
        PlayerPrefs.Save();
        var service = NewService();
        service.ManualStart(GameEntries());
        var progress = service.LoadUserData<SaveData>();
        // The bad field falls back to null while the level next to it is kept.
        Assert.Equal((4, null), (progress.LevelIndex, progress.UsingBulletName));
        Assert.Contains(Logged, e => e.Type == LogType.Warning && e.Message.Contains("$.usingBulletName: expected a string"));

        // The same damage on the next start is kept again, beside the first copy.
        Restart();
        // No new progress has been saved, so the second start meets the same damaged string. The
        // first copy's name is taken, so this one gets the suffix .corrupt.2 and the earlier copy
        // is not overwritten.
        var again = NewService();
        again.ManualStart(GameEntries());
        Assert.Equal(4, again.LoadUserData<SaveData>().LevelIndex);
        Assert.True(File.Exists(PlayerPrefs.Store.FilePath + ".corrupt"));
        Assert.True(File.Exists(PlayerPrefs.Store.FilePath + ".corrupt.2"));
    }

    [Fact]
    public void User_data_round_trips_and_a_fresh_install_gets_defaults()
    {
        var service = NewService();
        service.ManualStart(GameEntries());
        // Without user data the load returns a default object, not null.
        var fresh = service.LoadUserData<SaveData>();
        Assert.Equal(0, fresh.LevelIndex);

        var s = new SaveData();
        s.IncrementLevelIndex();
        s.TryUnlockBullet("Kunai");
        Assert.True(service.SaveUserData(s));
        Assert.True(service.HasUserData());
        var back = service.LoadUserData<SaveData>();
        // Comparing the JSON of both objects covers the serialized fields in one go.
        Assert.Equal(JsonUtility.ToJson(s), JsonUtility.ToJson(back));
        // The backslashes show that progress is embedded as an escaped string and not as a nested
        // object.
        Assert.Contains("\\\"levelIndex\\\":1", StoredRecord());
    }

    [Fact]
    public void Unreadable_user_data_gives_a_default_record_and_stays_until_the_next_save()
    {
        PlayerPrefs.SetString(SystemService.SaveDataKey, "{\"testGroupAssigned\":true,\"userData\":\"{broken\"}");
        var service = NewService();
        service.ManualStart(GameEntries());
        // The failed load hands out defaults but does not write them back, so the raw string is
        // still in the record until something saves over it.
        Assert.Equal(0, service.LoadUserData<SaveData>().LevelIndex);
        Assert.Contains(Logged, e => e.Type == LogType.Exception);
        Assert.Equal("{broken", service.Record.userData);
    }

    [Fact]
    public void After_a_reset_saves_are_refused_until_restart()
    {
        var service = NewService();
        service.ManualStart(GameEntries());
        var s = new SaveData();
        s.IncrementLevelIndex();
        service.SaveUserData(s);

        // The reset writes a fresh record at once: progress is gone, but test groups are assigned
        // in it.
        service.ResetSaveData();
        var afterReset = StoredRecord();
        Assert.DoesNotContain("userData\":\"", afterReset);
        Assert.Contains("\"testGroupAssigned\":true", afterReset);
        // Either LevelTable group is accepted, so the test does not depend on which one was drawn.
        Assert.Matches("LevelTable_4[15]", afterReset);
        Assert.True(HasLog(LogType.Warning, "SaveData has been reseted. REBOOT APPLICATION."));

        // The call returns true even though the save is refused; the refusal shows only in the
        // unchanged record and the logged error.
        Assert.True(service.SaveUserData(s));
        Assert.Equal(afterReset, StoredRecord());
        Assert.True(HasLog(LogType.Error, "SaveData has been reseted. REBOOT APPLICATION. Save() is ignored."));
    }

    [Fact]
    public void A_reset_before_start_is_refused()
    {
        var service = NewService();
        // A reset needs the test entries that ManualStart passes in. Without them it logs an error
        // and writes nothing.
        service.ResetSaveData();
        Assert.True(HasLog(LogType.Error, "No AB TestEntries Set. ResetSaveData() is ignored."));
        Assert.Null(StoredRecord());
    }

    [Fact]
    public void Deleting_removes_the_record_from_the_store_on_disk()
    {
        var service = NewService();
        service.ManualStart(GameEntries());
        // Makes sure there is something to delete, or the final check would pass for the wrong
        // reason.
        Assert.NotNull(StoredRecord());
        service.DeleteSaveData();
        Assert.Null(StoredRecord());
    }

    [Fact]
    public void Exceptions_on_the_log_stream_are_queued_with_at_most_eight_trace_pieces()
    {
        var service = NewService();
        service.ManualStart(GameEntries());
        // Twelve lines are more than the eight pieces allowed. Pieces 1 to 7 hold one line each,
        // and the eighth takes all that remains, line8 to line12, so no part of the trace is lost.
        var trace = string.Join("\n", Enumerable.Range(1, 12).Select(i => "line" + i)) + "\n";
        Log.Write("Boom", trace, LogType.Exception);

        var ev = service.Analytics.Pending.Single(e => e.Name == "vn_exception");
        Assert.Equal(new[] { "message", "trace1", "trace2", "trace3", "trace4", "trace5", "trace6", "trace7", "trace8" },
            ev.Parameters.Select(p => p.Name));
        Assert.Equal("Boom", ev.Parameters[0].StringValue);
        Assert.Equal("line8\nline9\nline10\nline11\nline12\n", ev.Parameters[8].StringValue);
        // For an exception LastError holds the whole report with its trace pieces; a plain error
        // replaces it with just the message, and a warning leaves it as it is.
        Assert.StartsWith("Send Error to Firebase: Boom\n\ttrace1: line1\n", service.LastError);

        Log.Error("plain error");
        Assert.Equal("plain error", service.LastError);
        Log.Warning("just a warning");
        Assert.Equal("plain error", service.LastError);
    }

    [Fact]
    public void Install_time_is_the_earliest_folder_creation_in_whole_seconds()
    {
        var missing = Path.Combine(DataFolder, "missing");
        // Missing, null and empty paths are skipped. When no folder is left, the result is
        // long.MaxValue, the starting point for finding a minimum.
        Assert.Equal(long.MaxValue, SystemService.GetInstallTimestamp(new[] { missing, missing + "2", null, "" }));

        var t = SystemService.GetInstallTimestamp(new[] { missing, DataFolder });
        Assert.True(t > 0 && t != long.MaxValue);
        // Whole seconds, expressed in microseconds, leave no remainder when divided by 1,000,000.
        Assert.Equal(0, t % 1000000);
        Assert.True(HasLog(LogType.Log, "GetDirectoryCreateTimestamp : " + DataFolder));
    }

    [Fact]
    public void Back_ends_attached_by_the_start_sequence_take_the_queue()
    {
        // Without the held ad service the start sequence can run on to the point where the back
        // ends are attached.
        var service = NewService(holdAnalytics: false);
        service.adjust = service.gameObject.AddComponent<AdjustWrapper>();
        var sdk = new LocalAnalyticsSdk();
        service.analyticsSdk = sdk;
        service.ManualStart(GameEntries());
        Assert.True(service.adjust.Started);
        // The analytics SDK's dependency check completes on another thread; the next send takes the backlog.
        Assert.True(SpinWait.SpinUntil(() => { service.Analytics.TrySend(); return service.Analytics.Pending.Count == 0; }, 5000));
        Assert.Contains(sdk.Events, e => e.StartsWith("vn_first_open(install_time=", StringComparison.Ordinal));
        // Matches the four test groups that a first start assigns.
        Assert.Equal(4, sdk.UserProperties.Count);
    }
    /// <summary>An analytics SDK that is available but fails every call; it gives up failing after a while only so a faulty hook cannot kill the test run.</summary>
    private sealed class BrokenSdk : IAnalyticsSdk
    {
        /// <summary>
        /// The first 199 calls throw; from the 200th on, calls are recorded and return normally.
        /// </summary>
        public const int GiveUp = 200;
        public readonly List<string> Calls = new();

        /// <summary>
        /// Reporting the SDK as available is what makes the service go on to send, so that the
        /// failures come from the send calls.
        /// </summary>
        public Task<AnalyticsDependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(AnalyticsDependencyStatus.Available);

        public void LogEvent(string name) => Fail(name);

        public void LogEvent(string name, AnalyticsSdkParameter?[] parameters) => Fail(name);

        public void SetUserProperty(string key, string value) => Fail("property " + key);

        /// <summary>
        /// The call is recorded before the throw, so Calls counts attempts and not successes.
        /// </summary>
        private void Fail(string call)
        {
            Calls.Add(call);
            if (Calls.Count < GiveUp)
                throw new InvalidOperationException("analytics back end down");
        }
    }

    [Fact]
    public void A_failing_analytics_back_end_is_logged_once_per_call_and_never_feeds_its_own_failures_back()
    {
        var service = NewService(holdAnalytics: false);
        service.adjust = service.gameObject.AddComponent<AdjustWrapper>();
        var sdk = new BrokenSdk();
        service.analyticsSdk = sdk;
        service.ManualStart(GameEntries());
        // An empty queue alone could also mean that nothing was sent yet, so at least one recorded
        // call is required too.
        Assert.True(SpinWait.SpinUntil(() => { service.Analytics.TrySend(); return service.Analytics.Pending.Count == 0 && sdk.Calls.Count > 0; }, 5000));
        // Marks where the calls made by the start end, so the ones caused by the exception below
        // can be told apart.
        var afterStart = sdk.Calls.Count;

        // The game's own exception is still reported: one attempt, which fails and is logged, and nothing more.
        Log.Write("Boom", "at Somewhere()\n", LogType.Exception);
        service.Analytics.TrySend();
        // One more frame gives a failure that was wrongly queued as a new event the chance to show
        // up as an extra call.
        RunFrames(1);

        Assert.Equal(["vn_exception"], sdk.Calls.Skip(afterStart));
        Assert.Empty(service.Analytics.Pending);
        Assert.DoesNotContain("vn_exception", sdk.Calls.Take(afterStart));
        // Each attempt must leave exactly one logged exception. This holds only while the count
        // stays below GiveUp, since later calls no longer throw.
        Assert.Equal(sdk.Calls.Count, Logged.Count(e => e.Type == LogType.Exception && e.Message.Contains("analytics back end down")));
        Assert.Contains("analytics back end down", service.LastError);
    }
}

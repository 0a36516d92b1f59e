/*
 * Checks how InstallReferrerWrapper turns a referrer connection and a set of device facts into one
 * result that can be taken once. FakePlatform plays both the platform and its client, and tests
 * replace its delegates to delay, refuse or throw. The wrapper begins its work in the constructor,
 * so the fake has to be set up before the wrapper is made; TryGetResult then returns null until
 * there is an answer and again after it has been taken.
 */
using Engine;

[Collection("Engine")]
public sealed class InstallReferrerWrapperTests : GameFixture
{
    /// <summary>A platform whose every answer is set by the test; a Func that throws stands for a failing call.</summary>
    public sealed class FakePlatform : IInstallReferrerPlatform, IInstallReferrerClient
    {
        /// <summary>
        /// By default the connection answers with code 0, success, inside StartConnection, so a
        /// result is ready without any waiting.
        /// </summary>
        public Action<InstallReferrerWrapper.Listener> Connect = l => l.OnInstallReferrerSetupFinished(0);
        /// <summary>
        /// The quotes in the referrer make the JSON test cover escaping, and the second timestamp
        /// is too large for a 32-bit integer.
        /// </summary>
        public Func<ReferrerDetails?> Details = () => new ReferrerDetails
        {
            installReferrer = "utm_source=ad&utm_campaign=\"spring\"",
            referrerClickTimestampSeconds = 1_700_000_000,
            installBeginTimestampSeconds = 5_000_000_000,
        };
        public Func<object?> Activity = () => "activity";
        public string Manufacturer_ = "Acme";
        public Func<string> Carrier_ = () => "Carrier One";
        /// <summary>
        /// Block size, total blocks and free blocks: 4096 × 64 × 2^18 bytes is 64 GiB, and the free
        /// part is 3 GiB.
        /// </summary>
        public (long, long, long) Storage = (4096, 64L << 18, 3L << 18);
        public int Ended;

        public object? CurrentActivity() => Activity();
        /// <summary>
        /// The fake is its own client, so Ended counts the closing of the very connection the
        /// wrapper opened.
        /// </summary>
        public IInstallReferrerClient CreateClient(object? activity) => this;
        public void StartConnection(InstallReferrerWrapper.Listener listener) => Connect(listener);
        public ReferrerDetails? GetInstallReferrer() => Details();
        public void EndConnection() => Ended++;
        public string? AdvertisingId() => "gaid-1";
        public string PackageName() => "com.vornak.starlash";
        public string AppVersion() => "1.2.3";
        public string OsVersion() => "14";
        public string Manufacturer() => Manufacturer_;
        public string Model() => "Phone 9";
        public string Language() => "ja";
        public string Country() => "JP";
        public string Carrier() => Carrier_();
        public int ScreenWidth() => 1080;
        public int ScreenHeight() => 2400;
        public float ScreenDensity() => 2.75f;
        public int CpuCores() => 8;
        public (long BlockSize, long BlockCount, long AvailableBlocks) ExternalStorage() => Storage;
        public string Timezone() => "Asia/Tokyo";
    }

    [Fact]
    public void A_read_referrer_becomes_one_json_result_with_the_device_facts_in_order()
    {
        var platform = new FakePlatform();
        var wrapper = new InstallReferrerWrapper(platform);
        var result = wrapper.TryGetResult();

        Assert.NotNull(result);
        Assert.Null(result.Error);
        // The whole text is compared, so field order counts too. Timestamps are written as strings
        // while sizes and counts stay numbers, language and country join to ja_JP, and maker and
        // model become one name.
        Assert.Equal(
            """{"installReferrer":"utm_source=ad&utm_campaign=\"spring\"","referrerClickTimestampSeconds":"1700000000","installBeginTimestampSeconds":"5000000000","gaid":"gaid-1","packageName":"com.vornak.starlash","appVersion":"1.2.3","osVersion":"14","deviceModel":"Acme Phone 9","locale":"ja_JP","carrier":"Carrier One","screenWidth":1080,"screenHeight":2400,"screenDensity":2.75,"cpuCores":8,"externalStorageTotalGb":64,"externalStorageFreeGb":3,"timezone":"Asia/Tokyo"}""",
            result.ToString());
        // The connection must be closed once the referrer has been read, and only once.
        Assert.Equal(1, platform.Ended);
        Assert.True(HasLog(LogType.Log, "InstallReferrerWrapper: startConnection called"));
        Assert.True(HasLog(LogType.Log, "InstallReferrerWrapper: GAID=gaid-1"));
        Assert.True(HasLog(LogType.Log, "InstallReferrerWrapper done : {"));
        // The first call handed the result over, so a second one finds nothing.
        Assert.Null(wrapper.TryGetResult());
    }

    [Fact]
    public void Failing_device_facts_are_logged_and_left_empty_and_the_model_stands_alone_without_a_maker()
    {
        // With an empty maker the model must have no leading space. The carrier call throws, yet
        // the timezone is still filled in, so one failing fact does not stop the others.
        var platform = new FakePlatform { Manufacturer_ = "", Carrier_ = () => throw new InvalidOperationException("no telephony") };
        var result = new InstallReferrerWrapper(platform).TryGetResult()!;
        Assert.Null(result.Error);
        Assert.Equal("Phone 9", result.deviceModel);
        Assert.Equal("", result.carrier);
        Assert.Equal("Asia/Tokyo", result.timezone);
        Assert.True(HasLog(LogType.Error, "no telephony"));
    }

    /// <summary>
    /// Each row pairs a change to the fake with the exact error text. A refused setup carries its
    /// response code, a disconnect has none to show, and a bridge exception gets a prefix of its
    /// own, apart from other exceptions.
    /// </summary>
    public static TheoryData<Action<FakePlatform>, string> Failures => new()
    {
        { p => p.Connect = l => l.OnInstallReferrerSetupFinished(2), "ResponseCode: 2" },
        { p => p.Connect = l => l.OnInstallReferrerServiceDisconnected(), "ResponseCode: " },
        { p => p.Details = () => null, "ReferrerDetails null" },
        { p => p.Details = () => throw new PlatformBridgeException("java.lang.SecurityException"), "PlatformBridgeException: java.lang.SecurityException" },
        { p => p.Details = () => throw new InvalidOperationException("gone"), "Exception: gone" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_give_one_error_result_and_then_nothing(Action<FakePlatform> setUp, string error)
    {
        var platform = new FakePlatform();
        setUp(platform);
        var wrapper = new InstallReferrerWrapper(platform);
        var result = wrapper.TryGetResult();
        Assert.Equal(error, result!.Error);
        Assert.Equal(error, result.ToString());
        Assert.True(HasLog(LogType.Log, "InstallReferrerWrapper done : " + error));
        Assert.Null(wrapper.TryGetResult());
    }

    [Fact]
    public void Nothing_comes_while_the_connection_is_pending_or_after_a_failed_start()
    {
        var platform = new FakePlatform();
        // Keeps the listener so that the answer can come after the first, empty poll.
        InstallReferrerWrapper.Listener? held = null;
        platform.Connect = l => held = l;
        var pending = new InstallReferrerWrapper(platform);
        Assert.Null(pending.TryGetResult());
        held!.OnInstallReferrerSetupFinished(0);
        Assert.NotNull(pending.TryGetResult());

        // The failure happens inside the constructor, which logs it instead of throwing. The
        // object stays usable but has no result to give.
        var broken = new InstallReferrerWrapper(new FakePlatform { Activity = () => throw new InvalidOperationException("no activity") });
        Assert.True(HasLog(LogType.Error, "InstallReferrerWrapper init exception: no activity"));
        Assert.Null(broken.TryGetResult());
    }

    /// <summary>
    /// The result is rounded down, so 512 × 3 = 1536 bytes give 0. 2^40 × 2^40 is 2^80 bytes, too
    /// much for a long, and its 2^50 GiB are too many for an int, so the answer stops at
    /// int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(4096, 64L << 18, 64)]
    [InlineData(512, 3, 0)]
    [InlineData(1L << 40, 1L << 40, int.MaxValue)]
    [InlineData(0, 100, 0)]
    public void Storage_is_whole_gibibytes_and_never_wraps(long blockSize, long blocks, int gib) =>
        Assert.Equal(gib, InstallReferrerWrapper.Gib(blockSize, blocks));

    [Fact]
    public void The_desktop_has_no_referrer()
    {
        // The desktop platform answers like a store that refuses the setup, so callers need no
        // separate desktop case.
        var result = new InstallReferrerWrapper(new DesktopInstallReferrerPlatform()).TryGetResult();
        Assert.Equal("ResponseCode: 2", result!.Error);
    }
}

/*
 * Pins down how JsonUtility reads and writes records, by passing small fixture types through
 * FromJson, ToJson, FromJsonOverwrite and FromJsonSalvaging. The fixtures' field initialisers are
 * the defaults that tests expect for missing keys, so changing an initialiser, a field name or the
 * field order breaks assertions further down. Strict reads throw a JsonException that starts with
 * the path of the bad value, while salvaging reads keep the good fields and put the problems in a
 * list. Each test builds its own records, so they can run in any order.
 */
using System.Numerics;
using System.Text.Json;
using Engine;

namespace Engine.Tests.Serialization;

public class JsonUtilityTests
{
    /// <summary>
    /// The gap before 5 separates a member's number from its position, and leaves 3 as a number
    /// without a name.
    /// </summary>
    public enum Mode { First, Second, Fifth = 5 }

    public class Tuning
    {
        public int version;
        /// <summary>
        /// Non-zero defaults here and in the vector let a test tell a constructed record from a
        /// zeroed one.
        /// </summary>
        public float proximityFactor = 8;
        public Vector3 proximityVector = new(0, 0.5f, -1);
    }

    public class HitStop
    {
        public float decay;
        /// <summary>
        /// A read that gives this value back has run the initialiser, since a zeroed HitStop would
        /// hold 0.
        /// </summary>
        public float maxPower = float.MaxValue;
    }

    public class Entry
    {
        public string? prefabName;
        public int unlockedLevelIndex;
    }

    public class Table
    {
        public Entry[]? bullets;
        public string rootPath = "";
        public float clearWait = 1;
        public bool targetCursorEnabled;
        public int levelMoveButtonShowLevel = int.MaxValue;
        public Tuning camera = new();
        public HitStop? hitStop; // no initialiser: a read still gives the record's defaults
        public List<string>? levelNames;
        public Mode mode;
        public long installTime;
        public double totalPlayTime;
        public byte small;
        public Quaternion rotation = Quaternion.Identity;
        public Color tint = Color.white;
        public Vector2 offset;
        public int? optional;
    }

    /// <summary>A record with the readers' rules: a bounded count and two fields that must agree, also when nested.</summary>
    public class Bounded : IAuthoredCheck
    {
        /// <summary>
        /// Both bounds are inclusive: 10 is accepted, 11 and -1 are refused.
        /// </summary>
        [System.ComponentModel.DataAnnotations.Range(0, 10)]
        public int count;
        public float low;
        public float high = 1;
        public Bounded? inner;

        /// <summary>
        /// Null means the fields agree, and equal values do agree. Otherwise Path names the field
        /// relative to this record, and the reader puts the record's own path in front: a bad low
        /// inside inner is reported as $.inner.low.
        /// </summary>
        public (string Path, string Problem)? CheckAuthored() => low > high ? ("low", $"low {low} is above high {high}") : null;
    }

    public class Base
    {
        public int a = 1;
    }

    /// <summary>
    /// Each member is one case of what counts as record data. Public fields and the private one
    /// marked SerializeField are data; the NonSerialized, readonly and unmarked private fields, the
    /// property and the scene object are not. The excluded numbers start at 7, 3, 9 and 4, so a
    /// read that wrongly stored the 1 sent by the test would show.
    /// </summary>
    public class Derived : Base
    {
        public string c = "x";
        [NonSerialized] public int runtimeOnly = 7;
        public readonly int fixedValue = 3;
        [SerializeField] private bool hidden = true;
        private int notAuthored = 9;
        public int Property { get; set; } = 4;
        public GameObject? sceneObject;
        public bool b = true;

        public bool Hidden => hidden;
        public int NotAuthored => notAuthored;
        public void SetHidden(bool v) => hidden = v;
    }

    /// <summary>
    /// A record type that contains itself, used both for a true reference cycle and for a finite
    /// chain.
    /// </summary>
    public class Node
    {
        public string name = "";
        public Node? next;
    }

    [Fact]
    public void EmptyObjectKeepsConstructionDefaultsAndFillsNestedRecords()
    {
        var t = JsonUtility.FromJson<Table>("{}")!;

        Assert.Equal(1f, t.clearWait);
        Assert.Equal(int.MaxValue, t.levelMoveButtonShowLevel);
        Assert.Equal(8f, t.camera.proximityFactor);
        Assert.Equal(new Vector3(0, 0.5f, -1), t.camera.proximityVector);
        // The field has no initialiser, so only the reader can have created this object.
        Assert.NotNull(t.hitStop);
        Assert.Equal(float.MaxValue, t.hitStop!.maxPower);
        Assert.Equal(Color.white, t.tint);
        // Arrays and lists stay absent: callers tell "never created" from "empty".
        Assert.Null(t.bullets);
        Assert.Null(t.levelNames);
    }

    [Fact]
    public void MissingKeysInsideNestedRecordKeepTheirDefaults()
    {
        // Only y is given, so x and z must come from the initialiser (0, 0.5, -1). The result is
        // (0, 3, -1); a vector built afresh from the JSON would have 0 for z.
        var t = JsonUtility.FromJson<Table>("""{"camera":{"version":2,"proximityVector":{"y":3}}}""")!;

        Assert.Equal(2, t.camera.version);
        Assert.Equal(8f, t.camera.proximityFactor);
        Assert.Equal(new Vector3(0, 3, -1), t.camera.proximityVector);
    }

    [Fact]
    public void NullNestedRecordTakesDefaults()
    {
        // For a nested record an explicit null counts as a missing key, unlike strings and lists,
        // where null is kept as a value.
        var t = JsonUtility.FromJson<Table>("""{"camera":null,"hitStop":null}""")!;

        Assert.Equal(8f, t.camera.proximityFactor);
        Assert.Equal(float.MaxValue, t.hitStop!.maxPower);
    }

    [Fact]
    public void RoundTripKeepsEveryKindOfValue()
    {
        // Nearly all values differ from the defaults, so a dropped field can't pass unnoticed.
        // Some also sit at the edge of their type: long.MaxValue would be rounded if it went
        // through a double, the totalPlayTime digits would be lost in a float, and 255 is the
        // largest byte.
        var t = new Table
        {
            bullets = [new Entry { prefabName = "Shuriken_0", unlockedLevelIndex = 0 }, new Entry { prefabName = "Knife_1", unlockedLevelIndex = 12 }],
            rootPath = "ステージ/一",
            clearWait = 0.35f,
            targetCursorEnabled = true,
            camera = new Tuning { version = 3, proximityFactor = 2.5f, proximityVector = new Vector3(1, -2, 3.25f) },
            hitStop = new HitStop { decay = 4, maxPower = 10 },
            levelNames = ["Stage01", "Stage02", "ボス"],
            mode = Mode.Fifth,
            installTime = long.MaxValue,
            totalPlayTime = 12345.678901234,
            small = 255,
            rotation = Quaternion.CreateFromYawPitchRoll(0.3f, -0.2f, 1.1f),
            tint = new Color(0.1f, 0.2f, 0.3f, 0.4f),
            offset = new Vector2(-1.5f, 2),
            optional = -4,
        };

        // Indented and compact output must both read back to the same record.
        foreach (var pretty in new[] { false, true })
        {
            var back = JsonUtility.FromJson<Table>(JsonUtility.ToJson(t, pretty))!;

            Assert.Equal(["Shuriken_0", "Knife_1"], back.bullets!.Select(b => b.prefabName));
            Assert.Equal(12, back.bullets![1].unlockedLevelIndex);
            Assert.Equal("ステージ/一", back.rootPath);
            Assert.Equal(0.35f, back.clearWait);
            Assert.True(back.targetCursorEnabled);
            Assert.Equal(3, back.camera.version);
            Assert.Equal(new Vector3(1, -2, 3.25f), back.camera.proximityVector);
            Assert.Equal(10f, back.hitStop!.maxPower);
            Assert.Equal(["Stage01", "Stage02", "ボス"], back.levelNames!);
            Assert.Equal(Mode.Fifth, back.mode);
            Assert.Equal(long.MaxValue, back.installTime);
            Assert.Equal(12345.678901234, back.totalPlayTime);
            Assert.Equal(255, back.small);
            Assert.Equal(t.rotation, back.rotation);
            Assert.Equal(t.tint, back.tint);
            Assert.Equal(t.offset, back.offset);
            Assert.Equal(-4, back.optional);
            // Comparing the text of both records covers fields without an assertion of their own,
            // such as proximityFactor, hitStop.decay and the first entry's unlockedLevelIndex.
            Assert.Equal(JsonUtility.ToJson(t), JsonUtility.ToJson(back));
        }
    }

    [Fact]
    public void OutputFollowsDeclarationOrderBaseFirstAndSkipsRunTimeState()
    {
        var json = JsonUtility.ToJson(new Derived());

        // The whole text is compared, so an extra key fails too. Base field a comes first, then c,
        // hidden and b as declared: neither sorted by name nor grouped by visibility.
        Assert.Equal("""{"a":1,"c":"x","hidden":true,"b":true}""", json);
    }

    [Fact]
    public void SerializeFieldIsReadButRunTimeStateIsNot()
    {
        // The keys of excluded members are passed over like unknown ones, without an exception,
        // and the members keep their construction values.
        var d = JsonUtility.FromJson<Derived>("""{"hidden":false,"runtimeOnly":1,"notAuthored":1,"fixedValue":1,"Property":1}""")!;

        Assert.False(d.Hidden);
        Assert.Equal(7, d.runtimeOnly);
        Assert.Equal(9, d.NotAuthored);
        Assert.Equal(3, d.fixedValue);
        Assert.Equal(4, d.Property);
    }

    [Fact]
    public void UnknownKeysAreIgnoredAtEveryLevel()
    {
        // The zzz value nests an array and objects, so the reader has to skip a whole subtree.
        // CLEARWAIT comes after clearWait, so a match that ignored case would replace 2 with 9.
        var t = JsonUtility.FromJson<Table>(
            """{"zzz":{"deep":[1,2,{"x":null}]},"camera":{"unknown":"v","version":5},"clearWait":2,"CLEARWAIT":9}""")!;

        Assert.Equal(5, t.camera.version);
        Assert.Equal(2f, t.clearWait); // keys match exactly, case included
    }

    /// <summary>
    /// The -0 row is compared by value, where 0 and -0 are equal; the bitwise test below checks
    /// that the sign survives.
    /// </summary>
    [Theory]
    [InlineData("""{"clearWait":3}""", 3f)]
    [InlineData("""{"clearWait":-0}""", 0f)]
    [InlineData("""{"clearWait":2.5}""", 2.5f)]
    [InlineData("""{"clearWait":1e2}""", 100f)]
    public void FloatsAcceptIntegerAndExponentLiterals(string json, float expected)
    {
        Assert.Equal(expected, JsonUtility.FromJson<Table>(json)!.clearWait);
    }

    /// <summary>
    /// The rows include the limits of the format: the largest finite value, the smallest subnormal
    /// (Epsilon), the smallest normal magnitude, 2^24, where floats stop holding every integer, and
    /// negative zero.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(-1.17549435E-38f)]
    [InlineData(16777216f)]
    [InlineData(-0f)]
    public void FloatsReadBackBitIdentical(float value)
    {
        var back = JsonUtility.FromJson<HitStop>(JsonUtility.ToJson(new HitStop { decay = value }))!;

        // Bits are compared because -0f == 0f is true, so a lost sign would pass an ordinary
        // comparison.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.decay));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void NonFiniteValuesAreLeftOutWhenWrittenAndReadBackAsTheDefaults(float value)
    {
        // JSON has no literal for these values, and the reader refuses them as strings, so the
        // writer drops the key. Inside offset only x is dropped: y keeps its 2 and x reads back as
        // 0.
        var json = JsonUtility.ToJson(new Table { clearWait = value, totalPlayTime = value, offset = new Vector2(value, 2) });

        Assert.DoesNotContain("clearWait", json);
        Assert.DoesNotContain("totalPlayTime", json);
        var back = JsonUtility.FromJson<Table>(json)!;
        // The missing key leaves the initialiser's 1 in place, not 0.
        Assert.Equal(1f, back.clearWait);
        Assert.Equal(0d, back.totalPlayTime);
        Assert.Equal(new Vector2(0, 2), back.offset);
    }

    [Fact]
    public void RandomFloatsAndDoublesReadBackBitIdentical()
    {
        // The fixed seed repeats the same sequence on each run, so a failure can be reproduced.
        var rng = new Random(1234);
        for (var i = 0; i < 2000; i++)
        {
            // Random bit patterns reach every exponent, tiny subnormals included, where NextDouble
            // would stay between 0 and 1. The exclusive upper bound only leaves out int.MaxValue,
            // whose bits are a NaN anyway.
            var f = BitConverter.Int32BitsToSingle(rng.Next(int.MinValue, int.MaxValue));
            var d = BitConverter.Int64BitsToDouble(rng.NextInt64(long.MinValue, long.MaxValue));
            if (float.IsNaN(f) || double.IsNaN(d))
                continue; // NaN payloads are not kept, only NaN itself
            var back = JsonUtility.FromJson<Table>(JsonUtility.ToJson(new Table { clearWait = f, totalPlayTime = d }))!;
            Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(back.clearWait));
            Assert.Equal(BitConverter.DoubleToInt64Bits(d), BitConverter.DoubleToInt64Bits(back.totalPlayTime));
        }
    }

    [Fact]
    public void NonAsciiTextIsWrittenReadably()
    {
        var json = JsonUtility.ToJson(new Entry { prefabName = "レベルがないよ!! \"引用\"\n" });

        Assert.Contains("レベルがないよ!!", json);
        Assert.Equal("レベルがないよ!! \"引用\"\n", JsonUtility.FromJson<Entry>(json)!.prefabName);
    }

    /// <summary>
    /// A number without a named member, here 3, is kept as it is, so data holding a value the enum
    /// doesn't define still loads.
    /// </summary>
    [Theory]
    [InlineData("""{"mode":5}""", Mode.Fifth)]
    [InlineData("""{"mode":"Second"}""", Mode.Second)]
    [InlineData("""{"mode":3}""", (Mode)3)]
    public void EnumsReadFromNumbersAndNames(string json, Mode expected)
    {
        Assert.Equal(expected, JsonUtility.FromJson<Table>(json)!.mode);
    }

    [Fact]
    public void EnumsAreWrittenAsIntegers()
    {
        Assert.Contains("\"mode\":5", JsonUtility.ToJson(new Table { mode = Mode.Fifth }));
    }

    /// <summary>
    /// Numbers out of range are refused rather than clamped or wrapped: 1e39 exceeds a float (about
    /// 3.4e38), 1e400 a double, 3000000000 an int and 256 a byte. Null is refused for a number and
    /// for list or array elements, although a string field may be null. Enum names are accepted but
    /// a quoted number such as "1" is not. Paths use $ for the root and zero-based indexes.
    /// </summary>
    [Theory]
    [InlineData("""{"clearWait":"abc"}""", "$.clearWait")]
    [InlineData("""{"clearWait":null}""", "$.clearWait")]
    [InlineData("""{"clearWait":1e39}""", "$.clearWait")]
    [InlineData("""{"clearWait":"NaN"}""", "$.clearWait")]
    [InlineData("""{"clearWait":"-Infinity"}""", "$.clearWait")]
    [InlineData("""{"totalPlayTime":1e400}""", "$.totalPlayTime")]
    [InlineData("""{"totalPlayTime":"Infinity"}""", "$.totalPlayTime")]
    [InlineData("""{"offset":{"x":"NaN"}}""", "$.offset.x")]
    [InlineData("""{"levelNames":["a",null]}""", "$.levelNames[1]")]
    [InlineData("""{"bullets":[{"prefabName":"a"},null]}""", "$.bullets[1]")]
    [InlineData("""{"targetCursorEnabled":1}""", "$.targetCursorEnabled")]
    [InlineData("""{"rootPath":5}""", "$.rootPath")]
    [InlineData("""{"camera":{"version":1.5}}""", "$.camera.version")]
    [InlineData("""{"camera":{"version":3000000000}}""", "$.camera.version")]
    [InlineData("""{"camera":[]}""", "$.camera")]
    [InlineData("""{"camera":{"proximityVector":{"z":"far"}}}""", "$.camera.proximityVector.z")]
    [InlineData("""{"bullets":[{"prefabName":"a"},{"unlockedLevelIndex":true}]}""", "$.bullets[1].unlockedLevelIndex")]
    [InlineData("""{"levelNames":"Stage01"}""", "$.levelNames")]
    [InlineData("""{"levelNames":["a",2]}""", "$.levelNames[1]")]
    [InlineData("""{"mode":"Third"}""", "$.mode")]
    [InlineData("""{"mode":"1"}""", "$.mode")]
    [InlineData("""{"small":256}""", "$.small")]
    [InlineData("[]", "$")]
    [InlineData("5", "$")]
    public void ValueOfTheWrongKindThrowsNamingItsPath(string json, string path)
    {
        // Assert.Throws demands exactly JsonException, not a subclass.
        var e = Assert.Throws<JsonException>(() => JsonUtility.FromJson<Table>(json));

        Assert.Equal(path, e.Path);
        Assert.StartsWith(path + ": expected", e.Message);
    }

    /// <summary>
    /// In the third row high is absent and keeps its default 1, so low 2 breaks the rule: the check
    /// sees the record with its defaults filled in, not just the keys in the text.
    /// </summary>
    [Theory]
    [InlineData("""{"count":11}""", "$.count: 11 is outside 0..10")]
    [InlineData("""{"count":-1}""", "$.count: -1 is outside 0..10")]
    [InlineData("""{"low":2}""", "$.low: low 2 is above high 1")]
    [InlineData("""{"inner":{"low":5,"high":4}}""", "$.inner.low: low 5 is above high 4")]
    public void Records_keep_their_own_rules(string json, string message)
    {
        Assert.Equal(message, Assert.Throws<JsonException>(() => JsonUtility.FromJson<Bounded>(json)).Message);
        // The accepted edge: count equals the upper bound, and low equals the default high of 1.
        Assert.Equal(10, JsonUtility.FromJson<Bounded>("""{"count":10,"low":1}""")!.count);
    }

    [Theory]
    [InlineData("{")]
    [InlineData("""{"clearWait":}""")]
    [InlineData("""{"clearWait":1""")]
    [InlineData("""{clearWait:1}""")]
    [InlineData("""{"a":1} trailing""")]
    public void MalformedJsonThrows(string json)
    {
        // ThrowsAny also accepts subclasses, because a syntax error may surface as the JSON
        // parser's own exception derived from JsonException.
        Assert.ThrowsAny<JsonException>(() => JsonUtility.FromJson<Table>(json));
    }

    [Theory]
    // text, clearWait and camera.proximityFactor salvaged, the problem reported
    [InlineData("""{"clearWait":2,"totalPlayTime":1e400,"camera":{"proximityFactor":3}}""", 2f, 3f, "$.totalPlayTime: expected a double")]
    [InlineData("""{"camera":{"version":"x","proximityFactor":3},"clearWait":2}""", 2f, 3f, "$.camera.version: expected an int")]
    [InlineData("""{"levelNames":["a",7],"clearWait":2,"camera":{"proximityFactor":3}}""", 2f, 3f, "$.levelNames[1]: expected a string")]
    [InlineData("{\"clearWait\":2,\n\"camera\":{\"proximityFactor\":3},\n\"levelNames\":[\"a\",", 2f, 3f, "$: unreadable from line 3 on")]
    public void A_damaged_record_keeps_every_field_that_reads(string json, float clearWait, float proximityFactor, string problem)
    {
        // The strict read must refuse the same text, which proves that the salvage below has real
        // damage to work around.
        Assert.ThrowsAny<JsonException>(() => JsonUtility.FromJson<Table>(json));
        var problems = new List<string>();

        var t = JsonUtility.FromJsonSalvaging<Table>(json, problems)!;

        Assert.Equal(clearWait, t.clearWait);
        Assert.Equal(proximityFactor, t.camera.proximityFactor);
        // Either the key is absent or its 1e400 was refused, so the default 0 remains.
        Assert.Equal(0d, t.totalPlayTime);
        Assert.NotNull(t.hitStop);
        // Exactly one problem is expected per text. In the last row the text breaks off inside
        // levelNames on its third line, counted from 1, and that is reported once for the root
        // rather than again for the unfinished list.
        Assert.StartsWith(problem, Assert.Single(problems));
    }

    /// <summary>
    /// The three texts are a root that isn't an object, an object whose only field is bad, and text
    /// cut off inside its first key. Null lets a caller tell this from a record that was partly
    /// rescued, instead of getting one made only of defaults.
    /// </summary>
    [Theory]
    [InlineData("[1]")]
    [InlineData("""{"clearWait":"x"}""")]
    [InlineData("""{"clearW""")]
    public void A_record_with_nothing_readable_salvages_none(string json)
    {
        var problems = new List<string>();
        Assert.Null(JsonUtility.FromJsonSalvaging<Table>(json, problems));
        Assert.NotEmpty(problems);
    }

    [Fact]
    public void HumanEditsAreTolerated()
    {
        // Besides the comment, the text has trailing commas in both the list and the object.
        var t = JsonUtility.FromJson<Table>("""
            {
              // authored by hand
              "clearWait": 2,
              "levelNames": ["a", "b",],
            }
            """)!;

        Assert.Equal(2f, t.clearWait);
        Assert.Equal(["a", "b"], t.levelNames!);
    }

    /// <summary>
    /// Missing, empty and blank text and a literal null give null without an exception, while other
    /// unusable roots such as [] or 5 throw. The generic and the Type overload must agree.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  \n")]
    [InlineData("null")]
    public void NoTextMeansNoRecord(string? json)
    {
        Assert.Null(JsonUtility.FromJson<Table>(json));
        Assert.Null(JsonUtility.FromJson(json, typeof(Table)));
    }

    [Fact]
    public void NullRecordWritesEmptyText()
    {
        // FromJson turns empty text back into null, so a null record survives a round trip.
        Assert.Equal("", JsonUtility.ToJson(null));
    }

    [Fact]
    public void NullStringsAndListsRoundTripAsNull()
    {
        // rootPath starts as an empty string, so reading back null shows that the writer stored an
        // explicit null; a left-out key would have brought the initialiser's value back.
        var json = JsonUtility.ToJson(new Table { rootPath = null!, levelNames = null });
        var back = JsonUtility.FromJson<Table>(json)!;

        Assert.Null(back.rootPath);
        Assert.Null(back.levelNames);
    }

    [Fact]
    public void OverwriteChangesOnlyPresentKeysAndFillsNestedInPlace()
    {
        var t = new Table { clearWait = 5, rootPath = "keep" };
        var camera = t.camera;
        // 11 differs from the default 8, so a camera that was rebuilt instead of updated would
        // show.
        camera.proximityFactor = 11;

        JsonUtility.FromJsonOverwrite("""{"camera":{"version":4},"levelNames":["x"]}""", t);

        Assert.Equal(5f, t.clearWait);
        Assert.Equal("keep", t.rootPath);
        // Code that holds a reference to the nested record must see the new values, so the object
        // itself has to stay.
        Assert.Same(camera, t.camera);
        Assert.Equal(4, t.camera.version);
        Assert.Equal(11f, t.camera.proximityFactor);
        Assert.Equal(["x"], t.levelNames!);
    }

    [Fact]
    public void StructRecordsReadAndWrite()
    {
        var c = JsonUtility.FromJson<Color>("""{"r":1,"g":0.5,"b":0,"a":0.25}""");

        Assert.Equal(new Color(1, 0.5f, 0, 0.25f), c);
        // Whole numbers are written without a decimal part, and the fields keep the order r, g, b,
        // a.
        Assert.Equal("""{"r":1,"g":0.5,"b":0,"a":0.25}""", JsonUtility.ToJson(c));
    }

    /// <summary>
    /// A primitive, a collection, a string and an engine object are all refused as the root. The
    /// ArgumentException marks a wrong type chosen by the caller, as opposed to the JsonException
    /// for bad text.
    /// </summary>
    [Fact]
    public void TypesThatAreNotRecordsAreRejected()
    {
        Assert.Throws<ArgumentException>(() => JsonUtility.ToJson(5));
        Assert.Throws<ArgumentException>(() => JsonUtility.ToJson(new List<int>()));
        Assert.Throws<ArgumentException>(() => JsonUtility.FromJson<string>("{}"));
        Assert.Throws<ArgumentException>(() => JsonUtility.FromJson<GameObject>("{}"));
    }

    [Fact]
    public void ReferenceCycleThrowsInsteadOfOverflowingTheStack()
    {
        var a = new Node { name = "a" };
        a.next = a;

        // A stack overflow can't be caught in .NET and would end the whole test process, so the
        // writer has to detect the cycle itself.
        Assert.Throws<JsonException>(() => JsonUtility.ToJson(a));
    }

    [Fact]
    public void SelfReferencingRecordTypeRoundTrips()
    {
        var chain = new Node { name = "a", next = new Node { name = "b" } };

        // Null nested records are normally filled with defaults, which would never end for a type
        // that contains itself, so this also proves that the read terminates.
        var back = JsonUtility.FromJson<Node>(JsonUtility.ToJson(chain))!;

        Assert.Equal("a", back.name);
        Assert.Equal("b", back.next!.name);
    }
}

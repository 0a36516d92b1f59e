/*
 * Tests a string-keyed store that keeps its entries in memory and writes them to one JSON file on
 * Save. The usual path is to change and save one KeyValueStore, then open a second one on the same
 * file, because only the second shows what reached the disk. Tests of damaged input write the file
 * first, as the constructor does the reading, the logging and the copying aside. Each test runs on
 * its own instance of the class, and so on its own temporary folder, engine state and captured
 * log.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly FreshEngine engine = new();
    private readonly TempFolder folder = new();
    private readonly LogCapture log = new();

    private string StoreFile => folder.File("store.json");

    public void Dispose()
    {
        // The capture detaches before the engine is torn down, so nothing that teardown logs
        // reaches its list, and the folder goes last.
        log.Dispose();
        engine.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void ValuesOfEachKindReadBackAfterSaveAndReopen()
    {
        var s = new KeyValueStore(StoreFile);
        // Text outside ASCII, quotes and a line break each need their own handling in JSON, so one
        // value covers both escaping and encoding.
        s.SetString("name", "斬撃 \"quoted\"\n");
        s.SetInt("level", -42);
        s.SetFloat("dpi", 1f / 3f);
        s.SetString("empty", "");
        Assert.True(s.Save());

        var back = new KeyValueStore(StoreFile);
        Assert.Equal("斬撃 \"quoted\"\n", back.GetString("name"));
        Assert.Equal(-42, back.GetInt("level"));
        // Comparing bits catches a loss in the text form: 1/3 written with seven digits,
        // 0.3333333, would parse to a different float.
        Assert.Equal(BitConverter.SingleToInt32Bits(1f / 3f), BitConverter.SingleToInt32Bits(back.GetFloat("dpi")));
        // GetString gives "" for a missing key too, so only HasKey can tell that the empty value
        // was stored.
        Assert.True(back.HasKey("empty"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void MissingKeysAndUnparsableNumbersGiveTheDefault()
    {
        var s = new KeyValueStore(StoreFile);
        s.SetString("text", "abc");

        Assert.Equal("fallback", s.GetString("absent", "fallback"));
        Assert.Equal("", s.GetString("absent"));
        Assert.Equal(7, s.GetInt("absent", 7));
        // The key exists, but "abc" is no number, so the caller's default comes back just as for a
        // missing key.
        Assert.Equal(7, s.GetInt("text", 7));
        Assert.Equal(2.5f, s.GetFloat("text", 2.5f));
        Assert.False(s.HasKey("absent"));
    }

    [Fact]
    public void ChangesStayInMemoryUntilSave()
    {
        var s = new KeyValueStore(StoreFile);
        s.SetString("a", "1");
        Assert.True(s.Save());
        s.SetString("a", "2");
        s.SetString("b", "3");

        Assert.True(s.HasUnsavedChanges);
        // A new store sees only the file, which still holds the first save, while s already
        // answers with "2".
        Assert.Equal("1", new KeyValueStore(StoreFile).GetString("a"));
        Assert.False(new KeyValueStore(StoreFile).HasKey("b"));

        Assert.True(s.Save());
        Assert.False(s.HasUnsavedChanges);
        Assert.Equal("2", new KeyValueStore(StoreFile).GetString("a"));
    }

    [Fact]
    public void DeleteKeyAndDeleteAllReachTheFileOnSave()
    {
        var s = new KeyValueStore(StoreFile);
        s.SetString("a", "1");
        s.SetString("b", "2");
        s.SetString("c", "3");
        s.Save();

        // All three keys are in the file by now, so "a" can be missing on reopening only if the
        // second save wrote the deletion.
        s.DeleteKey("a");
        s.Save();
        var afterDelete = new KeyValueStore(StoreFile);
        Assert.False(afterDelete.HasKey("a"));
        Assert.True(afterDelete.HasKey("b"));

        s.DeleteAll();
        s.Save();
        var afterDeleteAll = new KeyValueStore(StoreFile);
        Assert.False(afterDeleteAll.HasKey("b"));
        Assert.False(afterDeleteAll.HasKey("c"));
    }

    [Fact]
    public void FileIsAReadableJsonObjectOfStringsWithNoTemporaryLeft()
    {
        var s = new KeyValueStore(folder.File("sub/dir/store.json"));
        // The value is itself JSON, and it must come back as one string, not as a nested object.
        s.SetString("Vornak.HyperCasual.SystemService.SaveData", """{"totalPlayTime":1.5,"userData":"ステージ"}""");
        s.SetInt("count", 3);
        Assert.True(s.Save());

        var text = File.ReadAllText(folder.File("sub/dir/store.json"));
        Assert.Contains("ステージ", text); // not \u-escaped
        using var doc = JsonDocument.Parse(text);
        // GetString throws on a JSON number, so this also proves that the 3 was written as the
        // string "3".
        Assert.Equal("3", doc.RootElement.GetProperty("count").GetString());
        Assert.Equal("""{"totalPlayTime":1.5,"userData":"ステージ"}""",
            doc.RootElement.GetProperty("Vornak.HyperCasual.SystemService.SaveData").GetString());
        Assert.Empty(Directory.GetFiles(folder.File("sub/dir"), "*.tmp"));
    }

    [Fact]
    public void NumbersAreStoredInvariantUnderAnyCulture()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German formatting would write 1.5 as "1,5", which an invariant reader would not take
            // for 1.5.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var s = new KeyValueStore(StoreFile);
            s.SetFloat("f", 1.5f);
            s.Save();

            Assert.Contains("\"1.5\"", File.ReadAllText(StoreFile));
            Assert.Equal(1.5f, new KeyValueStore(StoreFile).GetFloat("f"));
        }
        finally
        {
            // Restored even when an assertion fails, so that later work on this thread does not
            // run with German formatting.
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// The first five contents give no entry at all; in the fifth, "a" is a number and only strings
    /// count. In the others "a" survives damage beside it, before it or after it: a null, a nested
    /// object, a second root object, a string cut off by the end of the file. "b" must be dropped
    /// in each case, since its value is not a whole string of the first object.
    /// </summary>
    [Theory]
    // content, the entry "a" ("ok") that still reads
    [InlineData("", false)]
    [InlineData("{", false)]
    [InlineData("[]", false)]
    [InlineData("\"text\"", false)]
    [InlineData("""{"a":1}""", false)]
    [InlineData("""{"a":"ok","b":null}""", true)]
    [InlineData("""{"b":{"x":1},"a":"ok"}""", true)]
    [InlineData("""{"a":"ok"} {"b":"x"}""", true)]
    [InlineData("""{"a":"ok","b":"cut off""", true)]
    public void UnreadableFileKeepsWhatReadsWithAnErrorNamingItAndIsKeptAside(string content, bool kept)
    {
        File.WriteAllText(StoreFile, content);

        var s = new KeyValueStore(StoreFile);

        Assert.Equal(kept ? "ok" : "", s.GetString("a"));
        Assert.False(s.HasKey("b"));
        var error = Assert.Single(log.Errors);
        Assert.Contains(StoreFile, error);
        // The copy must hold the damaged text unchanged, because a later save replaces the store
        // file with just the entries that could be read.
        Assert.Equal(content, File.ReadAllText(StoreFile + ".corrupt"));
    }

    [Fact]
    public void Copies_of_unreadable_files_are_numbered_and_never_overwritten()
    {
        File.WriteAllText(StoreFile, "{ first");
        _ = new KeyValueStore(StoreFile);
        // New damage under the same file name needs a second copy; ".corrupt" is taken, so the
        // numbering goes on with ".corrupt.2".
        File.WriteAllText(StoreFile, "{ second");
        var s = new KeyValueStore(StoreFile);
        s.SetString("a", "value read by nobody");

        // No Save comes before this call, so the copy can hold "a" only if KeepCopy writes the
        // entries in memory rather than copying the file.
        var third = s.KeepCopy();

        Assert.Equal("{ first", File.ReadAllText(StoreFile + ".corrupt"));
        Assert.Equal("{ second", File.ReadAllText(StoreFile + ".corrupt.2"));
        Assert.Equal(StoreFile + ".corrupt.3", third);
        Assert.Equal("value read by nobody", new KeyValueStore(third!).GetString("a"));
    }

    [Fact]
    public void Text_that_is_not_utf8_inside_a_value_keeps_the_value_with_replacement_characters()
    {
        // The stray 0xFF sits inside a value, so the JSON around it still parses: both entries
        // stay, and the loss is reported as an error.
        File.WriteAllBytes(StoreFile, [.. "{\"a\":\"o"u8, 0xFF, .. "k\",\"b\":\"x\"}"u8]);

        var s = new KeyValueStore(StoreFile);

        Assert.Equal("o\uFFFDk", s.GetString("a"));
        Assert.Equal("x", s.GetString("b"));
        Assert.Contains(StoreFile, Assert.Single(log.Errors));
    }

    [Fact]
    public void InvalidUtf8IsUnreadable()
    {
        // 0xC3 opens a two-byte sequence that 0x28 cannot finish, and here the bad bytes are in a
        // key instead of a value.
        File.WriteAllBytes(StoreFile, [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'"', (byte)'"', (byte)'}']);

        Assert.False(new KeyValueStore(StoreFile).HasKey("a"));
        Assert.Contains(StoreFile, Assert.Single(log.Errors));
    }

    [Fact]
    public void ByteOrderMarkFromAnEditorIsAccepted()
    {
        // The encoding puts the bytes EF BB BF before the brace; the loader must pass over them
        // without logging an error.
        File.WriteAllText(StoreFile, """{"a":"1"}""", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        Assert.Equal("1", new KeyValueStore(StoreFile).GetString("a"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void FailedSaveKeepsTheOldFileReportsFalseAndKeepsChangesPending()
    {
        var s = new KeyValueStore(StoreFile);
        s.SetString("a", "old");
        s.Save();
        // Folders wherever the temporary file could go make the write fail.
        for (var i = 0; i < AtomicFile.TemporaryNameCount; i++)
            Directory.CreateDirectory(AtomicFile.TemporaryName(StoreFile, i));
        s.SetString("a", "new");

        Assert.False(s.Save());

        Assert.Contains(StoreFile, Assert.Single(log.Errors));
        Assert.True(s.HasUnsavedChanges);
        Assert.Equal("old", new KeyValueStore(StoreFile).GetString("a"));

        // Freeing a single name is enough: the save passes the blocked names 0 to 2 and uses
        // number 3. The change is still pending from the failed attempt, so it need not be set
        // again.
        Directory.Delete(AtomicFile.TemporaryName(StoreFile, 3));
        Assert.True(s.Save());
        Assert.Equal("new", new KeyValueStore(StoreFile).GetString("a"));
    }

    [Fact]
    public void A_folder_named_like_the_temporary_file_is_stepped_around_and_left_alone()
    {
        var s = new KeyValueStore(StoreFile);
        Directory.CreateDirectory(StoreFile + ".tmp");
        // The file inside would show whether a save had emptied or replaced the folder to get at
        // its name.
        File.WriteAllText(Path.Combine(StoreFile + ".tmp", "inside"), "keep");

        for (var i = 0; i < 3; i++)
        {
            s.SetInt("saves", i);
            Assert.True(s.Save());
        }

        Assert.Equal(2, new KeyValueStore(StoreFile).GetInt("saves"));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(StoreFile + ".tmp", "inside")));
        Assert.False(File.Exists(StoreFile + ".tmp1"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void StaleTemporaryFileFromACrashIsIgnoredAndReplaced()
    {
        var s = new KeyValueStore(StoreFile);
        s.SetString("a", "saved");
        s.Save();
        // This is the state after a crash between writing the temporary file and moving it into
        // place: the store file is whole, the other one torn.
        File.WriteAllText(StoreFile + ".tmp", """{"a":"torn""");

        var reopened = new KeyValueStore(StoreFile);
        Assert.Equal("saved", reopened.GetString("a"));
        reopened.SetString("a", "next");
        Assert.True(reopened.Save());

        Assert.Equal("next", new KeyValueStore(StoreFile).GetString("a"));
        Assert.False(File.Exists(StoreFile + ".tmp"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void SaveOfAnUnchangedNewStoreCreatesAnEmptyRecord()
    {
        Assert.True(new KeyValueStore(StoreFile).Save());

        using var doc = JsonDocument.Parse(File.ReadAllText(StoreFile));
        // The kind is checked first because EnumerateObject throws on anything but an object.
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        Assert.Empty(doc.RootElement.EnumerateObject());
    }

    [Fact]
    public void ConcurrentSavesFromOneProcessAllSucceedAndLeaveTheLastState()
    {
        // Two stores on one file share its temporary name; they and the threads of each must take turns.
        var stores = new[] { new KeyValueStore(StoreFile), new KeyValueStore(StoreFile) };
        var failures = 0;
        Parallel.For(0, 64, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            var s = stores[i % 2];
            s.SetInt("t" + i, i);
            // The long value stretches each write, so that saves from the eight threads overlap.
            s.SetString("big", new string((char)('a' + i % 26), 50_000));
            if (!s.Save())
                Interlocked.Increment(ref failures);
        });

        Assert.Equal(0, failures);
        Assert.Empty(log.Errors);
        // Every save of the first store wrote all its keys so far; its final save must hold all of them.
        stores[0].SetString("final", "1");
        // Either store may have written the file last, so one more save of the first is needed
        // before its keys can be looked for.
        Assert.True(stores[0].Save());
        var back = new KeyValueStore(StoreFile);
        // Even numbers went to the first store. The default -1 keeps a lost "t0" apart from its
        // real value 0.
        for (var i = 0; i < 64; i += 2)
            Assert.Equal(i, back.GetInt("t" + i, -1));
        Assert.False(File.Exists(StoreFile + ".tmp"));
    }
}

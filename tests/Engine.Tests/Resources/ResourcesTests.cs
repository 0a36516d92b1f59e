/*
 * Checks how Engine.Resources finds, caches, reports and releases assets, using files written to a
 * temporary folder. Most tests write files, load them by a path without extension, and compare
 * object identity to tell a cached answer from a fresh read. Asynchronous loads and the release of
 * unused assets finish only when operations are polled, by AsyncOperation.PollAll or by running a
 * frame. The last tests register a loader for an asset kind of their own and reach it by path and
 * from a template field.
 */
using System.Collections;
using Engine;
using Engine.Tests.Objects;
using Engine.Tests.Templates;

namespace Engine.Tests.Resources;

public class ResourcesTests : AssetFolderTestBase
{
    [Fact]
    public void Text_resource_by_path_is_cached_and_decoded()
    {
        // Three mark bytes and two digits: the text drops the mark and has 2 characters, while
        // length counts all 5 bytes.
        File.WriteAllBytes(Path.Combine(Root, "build.txt"), [0xEF, 0xBB, 0xBF, (byte)'4', (byte)'2']);
        Write("LevelTables/41.json", "{ 'name': 'レベル' }");

        var table = Engine.Resources.Load<TextAsset>("LevelTables/41");
        var build = Engine.Resources.Load<TextAsset>("build");

        Assert.Equal("{ \"name\": \"レベル\" }", table!.text);
        Assert.Equal(("LevelTables/41", "41"), (table.resourcePath, table.name));
        // A leading slash and a backslash are normalised before the cache is searched, so this
        // spelling finds the same object.
        Assert.Same(table, Engine.Resources.Load<TextAsset>("/LevelTables\\41"));
        Assert.Equal("42", build!.text);
        Assert.Equal(5, build.length);
        Assert.Empty(Logged);
    }

    [Fact]
    public void A_refused_file_is_reported_once_however_often_it_is_asked_for_until_it_is_forgotten()
    {
        Write("Enemies/Robot.json", "{ 'components': [ { 'type': 'Part', 'fields': { 'hp': 'NaN' } } ] }");
        // Names the refused template twice; with the two direct requests below, it is asked for
        // four times and must still give one error.
        Write("Levels/A.json", "{ 'children': [ { 'template': 'Enemies/Robot' }, { 'template': 'Enemies/Robot' } ] }");

        Assert.Null(Engine.Resources.Load<GameObject>("Levels/A"));
        Assert.Null(Engine.Resources.Load<GameObject>("Enemies/Robot"));
        var request = Engine.Resources.LoadAsync<GameObject>("Enemies/Robot");
        // The refusal is already known, so the request is done without a poll.
        Assert.True(request.isDone);
        Assert.Null(request.asset);
        Assert.Single(Errors(), e => e.Contains("Enemies/Robot.json") && e.Contains("$.components[0].fields.hp"));

        // Mended and forgotten (as a reload does), it is read again.
        Write("Enemies/Robot.json", "{ 'components': [ { 'type': 'Part', 'fields': { 'hp': 3 } } ] }");
        // The filter gets the path without its extension. Without this call the remembered refusal
        // would still answer, although the file is now good.
        Engine.Resources.ForgetCached((path, _) => path == "Enemies/Robot");
        Assert.Equal(3, Engine.Resources.Load<GameObject>("Enemies/Robot")!.GetComponent<Part>()!.hp);
    }

    [Theory]
    [InlineData("Nowhere/Thing", LogType.Warning, "not found")]
    [InlineData("../outside", LogType.Error, "Bad resource path")]
    [InlineData("a/./b", LogType.Error, "Bad resource path")]
    public void Missing_or_unsafe_path_yields_none_and_one_entry(string path, LogType kind, string text)
    {
        Assert.Null(Engine.Resources.Load<TextAsset>(path));
        var request = Engine.Resources.LoadAsync<TextAsset>(path);
        Assert.True(request.isDone);
        Assert.Null(request.asset);
        // One entry for each of the two requests: unlike a refused file, a missing or bad path is
        // reported again each time.
        Assert.Equal(2, Logged.Count);
        Assert.All(Logged, l => Assert.Equal(kind, l.Type));
        Assert.All(Logged, l => Assert.Contains(text, l.Message));
    }

    [Fact]
    public void Async_load_finishes_at_the_next_poll_and_shares_the_cache()
    {
        Write("Enemies/E.json", "{ 'components': [ { 'type': 'Part', 'fields': { 'hp': 3 } } ] }");

        // Asking for a component loads the whole template and hands out the component on it; the
        // checks below show that its game object is the cached template.
        var request = Engine.Resources.LoadAsync<Part>("Enemies/E");
        var finished = 0;
        request.completedCallback += _ => finished++;
        Assert.False(request.isDone);

        AsyncOperation.PollAll();

        Assert.True(request.isDone);
        Assert.Equal(1, finished);
        var part = Assert.IsType<Part>(request.asset);
        Assert.Equal(3f, part.hp);
        Assert.Same(part.gameObject, Engine.Resources.Load<GameObject>("Enemies/E"));
        // The template is cached by now, so this request is complete at once and needs no poll.
        var again = Engine.Resources.LoadAsync<GameObject>("Enemies/E");
        Assert.True(again.isDone);
        Assert.Same(part.gameObject, again.asset);
    }

    [Fact]
    public void A_sequence_waiting_on_a_request_resumes_in_the_frame_it_completes()
    {
        Write("T.txt", "hello");
        SceneManager.CreateScene("Game");
        var host = new GameObject("Host", SceneManager.activeScene!).AddComponent<Marker>();
        string? seen = null;
        var frameSeen = -1;
        // Runs the body up to its first yield, so the load is requested before frame 1 begins.
        host.StartCoroutine(Wait());

        PlayerLoop.RunFrame(1 / 60.0);
        PlayerLoop.RunFrame(1 / 60.0);

        Assert.Equal("hello", seen);
        // Two frames were run, but the sequence must resume in the first, the one whose poll
        // completes the load.
        Assert.Equal(1, frameSeen);

        IEnumerator Wait()
        {
            var r = Engine.Resources.LoadAsync<TextAsset>("T");
            yield return r;
            seen = ((TextAsset)r.asset!).text;
            frameSeen = Time.frameCount;
        }
    }

    [Fact]
    public void Component_request_on_a_template_without_that_component_warns()
    {
        // An empty object is a valid template, so the only complaint is about the missing
        // component.
        Write("Plain.json", "{}");
        Assert.Null(Engine.Resources.Load<Part>("Plain"));
        Assert.Contains("has no Part", Assert.Single(Warnings()));
    }

    [Fact]
    public void Unload_unused_releases_only_what_nothing_in_use_reaches()
    {
        Write("Tables/Used.txt", "used");
        Write("Tables/Loose.txt", "loose");
        Write("Tables/Held.txt", "held");
        Write("Tables/Local.txt", "local");
        Write("Enemies/Robot.json", "{ 'components': [ { 'type': 'AllKinds', 'fields': { 'table': { 'asset': 'Tables/Used' } } } ] }");
        Write("Enemies/Spare.json", "{}");
        var scene = SceneManager.CreateScene("Game");
        var host = new GameObject("Host", scene);
        // An authored field of a scene object reaches a template, which reaches a text through its own field.
        host.AddComponent<AllKinds>().spawn = null;
        // Makes the chain host, Robot template, Used text; the last link is the table field in
        // Robot.json.
        host.GetComponent<AllKinds>()!.target = Engine.Resources.Load<GameObject>("Enemies/Robot");
        // Run-time state counts too, as do the locals of a running sequence.
        host.AddComponent<Holder>().Hold(Engine.Resources.Load<TextAsset>("Tables/Held"));
        var loose = Engine.Resources.Load<TextAsset>("Tables/Loose")!;
        // This local still refers to the template during the release, yet the template is
        // destroyed: locals of an ordinary method do not count as use.
        var spare = Engine.Resources.Load<GameObject>("Enemies/Spare")!;
        var released = new List<Asset>();
        loose.Released += released.Add;
        // The body runs to its first yield here, so Local is loaded and held by the sequence
        // before the release is requested.
        host.GetComponent<Holder>()!.StartCoroutine(KeepLocal());
        loose = null!;

        var op = Engine.Resources.UnloadUnusedAssets();
        // The release waits for the next poll of operations, as a load would.
        Assert.False(op.isDone);
        Assert.False(spare.IsDestroyed);
        AsyncOperation.PollAll();

        Assert.True(op.isDone);
        // Loose and Spare go; Robot, Used, Held and Local stay, which makes the cached count of 4
        // below.
        Assert.Equal(2, op.releasedCount);
        // Only Loose had a handler attached, so the list has one entry although two assets were
        // released.
        Assert.Single(released);
        Assert.True(spare.IsDestroyed);
        Assert.Equal(4, Engine.Resources.cachedCount);
        var robot = Engine.Resources.Load<GameObject>("Enemies/Robot")!;
        Assert.Same(host.GetComponent<AllKinds>()!.target, robot);
        Assert.Same(robot.GetComponent<AllKinds>()!.table, Engine.Resources.Load<TextAsset>("Tables/Used"));
        Assert.Same(host.GetComponent<Holder>()!.Held, Engine.Resources.Load<TextAsset>("Tables/Held"));
        // The release also emptied the cache entry, so this reads the file again and makes a new
        // object.
        var reloaded = Engine.Resources.Load<TextAsset>("Tables/Loose")!;
        Assert.False(reloaded.IsDestroyed);
        Assert.NotSame(released[0], reloaded);

        IEnumerator KeepLocal()
        {
            var local = Engine.Resources.Load<TextAsset>("Tables/Local");
            while (true)
            {
                yield return null;
                Assert.False(local!.IsDestroyed);
            }
        }
    }

    [Fact]
    public void Unload_asset_destroys_it_and_a_later_load_reads_the_file_again()
    {
        Write("A.txt", "one");
        var first = Engine.Resources.Load<TextAsset>("A")!;
        // Without this the second load would return the cached "one" and never see the rewritten
        // file.
        Engine.Resources.UnloadAsset(first);
        Write("A.txt", "two");

        Assert.True(first.IsDestroyed);
        Assert.Equal("two", Engine.Resources.Load<TextAsset>("A")!.text);
    }

    [Fact]
    public void Load_all_returns_every_resource_of_the_type_in_path_order()
    {
        Write("Materials/Set/b.txt", "b");
        Write("Materials/Set/a.txt", "a");
        Write("Materials/Set/Deep/c.json", "c");
        Write("Materials/Other/d.txt", "d");

        var all = Engine.Resources.LoadAll<TextAsset>("Materials/Set");

        // Subfolders are included, and whole paths are compared with capitals first: "Deep/c"
        // precedes "a", then "b". A folder that does not exist gives an empty result, not an
        // error.
        Assert.Equal(new[] { "c", "a", "b" }, all.Select(t => t.text));
        Assert.Empty(Engine.Resources.LoadAll<TextAsset>("Materials/None"));
    }

    /// <summary>An asset kind registered from outside the resource code, referenced from a template.</summary>
    public sealed class Counter : Asset
    {
        public int value;
    }

    [Fact]
    public void Registered_asset_kinds_load_by_path_and_from_template_references()
    {
        // The loader turns the file's bytes into an asset, or null if they are not a whole number;
        // the extension ties it to .num files.
        ResourceLoaders.Register(typeof(Counter), f =>
            int.TryParse(System.Text.Encoding.UTF8.GetString(f.bytes), out var n) ? new Counter { value = n } : null, ".num");
        Write("Numbers/seven.num", "7");
        Write("Holder.json", "{ 'components': [ { 'type': 'Holding', 'fields': { 'counter': { 'asset': 'Numbers/seven' } } } ] }");

        var template = Engine.Resources.Load<Holding>("Holder");

        Assert.Empty(Logged);
        Assert.Equal(7, template!.counter!.value);
        Assert.Same(template.counter, Engine.Resources.Load<Counter>("Numbers/seven"));
        // The base type finds it too, and gives the same cached object rather than a second one.
        Assert.Same(template.counter, Engine.Resources.Load<Asset>("Numbers/seven"));
    }

    [Fact]
    public void A_loader_that_throws_is_logged_as_an_error_naming_the_file()
    {
        // Throws whatever the file holds, so the "?" written below has no influence. The exception
        // must not reach the caller: Load returns null and the log gets the file name and the
        // message.
        ResourceLoaders.Register(typeof(Counter), _ => throw new FormatException("broken header"), ".num");
        Write("Numbers/bad.num", "?");

        Assert.Null(Engine.Resources.Load<Counter>("Numbers/bad"));
        var error = Assert.Single(Errors());
        Assert.Contains("bad.num", error);
        Assert.Contains("broken header", error);
    }

    /// <summary>
    /// The template names it by its short name, "Holding", and its counter field is filled from the
    /// asset path.
    /// </summary>
    public sealed class Holding : Component
    {
        public Counter? counter;
    }
}

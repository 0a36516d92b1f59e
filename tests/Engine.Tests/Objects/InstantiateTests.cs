/*
 * Checks GameObject.Instantiate: which fields a copy takes over, which objects are duplicated,
 * where references point afterwards and when Awake runs. Authored gathers the kinds of field that
 * matter, with Gains and Slot as nested class and struct, and Template builds a small detached
 * tree that carries it. The tests change the template, copy it and compare both sides, often by
 * identity and not just by value. AwakeProbe writes to a static list, which the constructor
 * empties before each test.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Objects;

public sealed class TestAsset : Asset
{
}

public enum Mood
{
    Calm,
    Angry,
}

/// <summary>
/// A plain class, not a component: the copy gets its own instance, and the transform inside has to
/// be redirected as well.
/// </summary>
public class Gains
{
    public float p = 1, i, d;
    public int[] taps = { 1, 2 };
    public Transform? target;
}

/// <summary>
/// A struct that holds a reference, so copying its value alone would leave occupant pointing at the
/// template.
/// </summary>
public struct Slot
{
    public GameObject? occupant;
    public int weight;
}

public class Authored : Component
{
    public int count;
    public float speed = 1.5f;
    public string title = "t";
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Mood mood;
    public Color tint = Color.white;
    /// <summary>
    /// The attribute gets this private field copied; hidden, private without it, is left at its
    /// default.
    /// </summary>
    [SerializeField] private int secret;
    [NonSerialized] public int runtimeCounter;
    private int hidden;
    /// <summary>
    /// Not carried over because it is readonly: the copy keeps the empty list its own constructor
    /// made.
    /// </summary>
    public readonly List<int> fixedList = new();
    public Action? callback;

    public Gains gains = new();
    public Gains? noGains;
    public List<Gains> gainList = new();
    public float[] samples = Array.Empty<float>();
    public List<Vector3> path = new();
    public Slot slot;
    public Slot[] slots = Array.Empty<Slot>();

    public GameObject? other;
    public Authored? peer;
    public Transform? anchor;
    public List<Component> targets = new();
    public TestAsset? asset;
    public TestAsset[] assets = Array.Empty<TestAsset>();

    public int Secret { get => secret; set => secret = value; }
    /// <summary>
    /// The copy goes by fields, so a public property does not get its private field copied.
    /// </summary>
    public int Hidden { get => hidden; set => hidden = value; }
}

/// <summary>Checks in Awake that its references already point into the finished copy.</summary>
public class AwakeProbe : Component
{
    /// <summary>
    /// Static because Awake runs inside Instantiate, before the test has the copy in hand.
    /// </summary>
    public static readonly List<string> Seen = new();
    public Authored? peer;

    /// <summary>
    /// Writes name, the peer's count, the peer's scene and the number of children; a missing peer
    /// or scene leaves an empty part instead of throwing.
    /// </summary>
    protected internal override void Awake() =>
        Seen.Add($"{gameObject.name}:{peer?.count}:{peer?.gameObject.scene?.name}:{transform.childCount}");
}

public sealed class InstantiateTests : IDisposable
{
    private readonly FreshEngine engine = new();

    public void Dispose() => engine.Dispose();

    private readonly Scene scene;

    public InstantiateTests()
    {
        scene = SceneManager.CreateScene("main");
        AwakeProbe.Seen.Clear();
    }

    /// <summary>A detached template: root (Authored) with children "a" (Authored) and "b" (inactive, layer 5).</summary>
    private static (GameObject root, Authored rootC, Authored aC, GameObject b) Template()
    {
        // No scene is given, so the template stays detached and the copy's scene cannot simply
        // come from it.
        var root = new GameObject("root") { tag = "Enemy" };
        root.transform.localPosition = new Vector3(1, 2, 3);
        var a = new GameObject("a");
        a.transform.localScale = new Vector3(2, 2, 2);
        a.transform.localRotation = MathEx.FromEulerDegrees(0, 30, 0);
        var b = new GameObject("b") { layer = 5 };
        b.SetActive(false);
        a.transform.SetParent(root.transform, false);
        b.transform.SetParent(root.transform, false);
        var rootC = root.AddComponent<Authored>();
        var aC = a.AddComponent<Authored>();
        return (root, rootC, aC, b);
    }

    [Fact]
    public void Copies_names_flags_layer_tag_and_local_poses_in_child_order()
    {
        var (root, _, _, _) = Template();
        var copy = GameObject.Instantiate(root);
        Assert.Equal("root", copy.name);
        Assert.Equal("Enemy", copy.tag);
        // The copy lands in the scene made by the constructor, while the template's own scene
        // stays null.
        Assert.Same(scene, copy.scene);
        Assert.Contains(copy, scene.rootObjects);
        Assert.Equal(new[] { "a", "b" }, new[] { copy.transform.GetChild(0).name, copy.transform.GetChild(1).name });
        var ca = copy.transform.GetChild(0);
        var cb = copy.transform.GetChild(1).gameObject;
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), ca.localScale);
        Assert.Equal(root.transform.GetChild(0).localRotation, ca.localRotation);
        Assert.False(cb.activeSelf);
        Assert.Equal(5, cb.layer);
        Assert.Null(root.scene);
        Assert.NotSame(root.transform.GetChild(0), ca);
    }

    [Fact]
    public void Authored_fields_are_copied_and_run_time_state_starts_at_constructor_defaults()
    {
        var (root, c, _, _) = Template();
        c.count = 7;
        c.speed = 2;
        c.title = "boss";
        c.offset = new Vector3(1, 2, 3);
        c.turn = MathEx.FromEulerDegrees(0, 45, 0);
        c.mood = Mood.Angry;
        c.tint = Color.red;
        c.Secret = 42;
        c.runtimeCounter = 9;
        c.Hidden = 11;
        c.fixedList.Add(3);
        c.callback = () => { };
        c.enabled = false;

        var copy = GameObject.Instantiate(root).GetComponent<Authored>()!;
        Assert.Equal((7, 2f, "boss", new Vector3(1, 2, 3), Mood.Angry, Color.red, 42),
            (copy.count, copy.speed, copy.title, copy.offset, copy.mood, copy.tint, copy.Secret));
        Assert.Equal(c.turn, copy.turn);
        // The source holds 9 and 11 here, so zeros show that neither field was carried over.
        Assert.Equal((0, 0), (copy.runtimeCounter, copy.Hidden));
        Assert.Empty(copy.fixedList);
        Assert.Null(copy.callback);
        // The enabled flag is copied, unlike the run-time state above.
        Assert.False(copy.enabled);
    }

    [Fact]
    public void Records_arrays_and_lists_are_deep_copies()
    {
        var (root, c, _, _) = Template();
        c.gains.p = 3;
        c.gains.taps = new[] { 5, 6, 7 };
        c.gainList.Add(new Gains { d = 4 });
        c.samples = new[] { 0.5f, 1f };
        c.path.Add(Vector3.One);
        c.slots = new[] { new Slot { weight = 2 } };

        var copy = GameObject.Instantiate(root).GetComponent<Authored>()!;
        Assert.NotSame(c.gains, copy.gains);
        Assert.Equal(3, copy.gains.p);
        Assert.Equal(new[] { 5, 6, 7 }, copy.gains.taps);
        Assert.NotSame(c.gains.taps, copy.gains.taps);
        // A null record stays null; no empty instance is made in its place.
        Assert.Null(copy.noGains);
        Assert.NotSame(c.gainList[0], copy.gainList[0]);
        Assert.Equal(4, copy.gainList[0].d);
        Assert.NotSame(c.samples, copy.samples);
        Assert.Equal(c.samples, copy.samples);
        Assert.Equal(c.path, copy.path);
        Assert.NotSame(c.path, copy.path);
        Assert.Equal(2, copy.slots[0].weight);

        // Writing to the copy and reading the source shows that the arrays share no storage.
        copy.gains.taps[0] = 99;
        copy.samples[0] = 99;
        Assert.Equal(5, c.gains.taps[0]);
        Assert.Equal(0.5f, c.samples[0]);
    }

    [Fact]
    public void References_inside_the_tree_point_to_the_copies_and_outside_ones_are_kept()
    {
        var (root, c, aC, b) = Template();
        var outsider = new GameObject("outsider", scene);
        var asset = new TestAsset();
        // b, aC and root lie inside the tree and must be swapped for their copies; outsider and
        // asset lie outside and must stay the same objects. They are placed in plain fields, a
        // list, a nested class, a struct and arrays.
        c.other = b;
        c.peer = aC;
        c.anchor = aC.transform;
        c.targets.Add(aC);
        c.targets.Add(outsider.transform);
        c.gains.target = b.transform;
        c.slot.occupant = root;
        c.slots = new[] { new Slot { occupant = outsider } };
        c.asset = asset;
        c.assets = new[] { asset };
        aC.peer = c;
        aC.other = outsider;

        var copy = GameObject.Instantiate(root);
        var cc = copy.GetComponent<Authored>()!;
        var ca = copy.transform.GetChild(0).GetComponent<Authored>()!;
        var cb = copy.transform.GetChild(1).gameObject;
        Assert.Same(cb, cc.other);
        Assert.Same(ca, cc.peer);
        Assert.Same(ca.transform, cc.anchor);
        // One list mixes both kinds: element 0 is redirected to the copy, element 1 is left alone.
        Assert.Same(ca, cc.targets[0]);
        Assert.Same(outsider.transform, cc.targets[1]);
        Assert.Same(cb.transform, cc.gains.target);
        Assert.Same(copy, cc.slot.occupant);
        Assert.Same(outsider, cc.slots[0].occupant);
        Assert.Same(asset, cc.asset);
        Assert.Same(asset, cc.assets[0]);
        // The two peers point at each other, so neither can be finished before the other's copy
        // exists.
        Assert.Same(cc, ca.peer);
        Assert.Same(outsider, ca.other);
        // Redirecting must touch the copies only; the template still points at its own child.
        Assert.Same(aC, c.peer);
    }

    [Fact]
    public void Awake_runs_only_once_the_whole_copy_is_built_and_remapped()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform, false);
        root.AddComponent<AwakeProbe>().peer = child.AddComponent<Authored>();
        child.GetComponent<Authored>()!.count = 5;
        // The detached template has not run Awake, so the single entry expected below comes from
        // the copy.
        Assert.Empty(AwakeProbe.Seen);

        GameObject.Instantiate(root);
        // The peer seen in Awake is the copy's child (in the scene, fields set), and the tree is complete.
        Assert.Equal(new[] { "root:5:main:1" }, AwakeProbe.Seen);
    }

    [Fact]
    public void A_copy_under_a_parent_keeps_local_values_and_a_posed_copy_gets_the_world_pose()
    {
        var (root, _, _, _) = Template();
        var holder = new GameObject("holder", scene).transform;
        // A moved and turned holder makes local and world values differ; under a parent at the
        // origin both overloads could pass by accident.
        holder.position = new Vector3(10, 0, 0);
        holder.rotation = MathEx.FromEulerDegrees(0, 90, 0);

        var local = GameObject.Instantiate(root, holder);
        Assert.Same(holder, local.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), local.transform.localPosition);

        var rot = MathEx.FromEulerDegrees(10, 20, 30);
        var posed = GameObject.Instantiate(root, new Vector3(4, 5, 6), rot, holder);
        // The given pose is a world pose, so it is reached through the holder's transform and
        // compared with a small tolerance for rounding.
        Assert.True(Vector3.Distance(new Vector3(4, 5, 6), posed.transform.position) < 1e-4f);
        Assert.True(MathEx.Angle(rot, posed.transform.rotation) < 0.01f);
    }

    [Fact]
    public void Instantiating_a_component_returns_the_matching_component_of_the_copy()
    {
        var (root, _, aC, _) = Template();
        aC.gameObject.AddComponent<Marker>().value = 3;
        var m = aC.GetComponent<Marker>()!;
        // Copying a component copies the whole object it sits on. The source a has a parent, but
        // its copy becomes a root.
        var copy = GameObject.Instantiate(m);
        Assert.NotSame(m, copy);
        Assert.Equal(3, copy.value);
        Assert.Equal("a", copy.gameObject.name);
        Assert.Null(copy.transform.parent);
        Assert.Same(root.transform.GetChild(0).GetComponent<Authored>(), aC);

        // A null parent is accepted, and the result has the type of the component passed in.
        var copiedAuthored = GameObject.Instantiate(aC, null);
        Assert.IsType<Authored>(copiedAuthored);
        Assert.NotSame(aC, copiedAuthored);
    }

    [Fact]
    public void Copies_of_a_live_object_are_independent_of_it()
    {
        var (root, c, _, _) = Template();
        // Puts the template itself in the scene, so the final count of two roots is the source and
        // its copy.
        scene.MoveRootHere(root);
        c.count = 1;
        var copy = GameObject.Instantiate(root);
        // Changed after copying, so the copy must still hold 1.
        c.count = 2;
        copy.transform.GetChild(0).localPosition = new Vector3(9, 9, 9);
        Assert.Equal(1, copy.GetComponent<Authored>()!.count);
        Assert.Equal(Vector3.Zero, root.transform.GetChild(0).localPosition);
        Assert.Equal(2, scene.rootCount);
    }

    /// <summary>
    /// A class that can hold itself, which lets a test build both a finite chain and a loop.
    /// </summary>
    public class SelfNesting
    {
        public SelfNesting? next;
    }

    public class Chain : Component
    {
        public SelfNesting head = new();
    }

    [Fact]
    public void A_record_cycle_is_reported_instead_of_overflowing_the_stack()
    {
        var go = new GameObject("cyclic");
        var c = go.AddComponent<Chain>();
        // The record now contains itself, so a deep copy would recurse without end. A stack
        // overflow cannot be caught and would end the test process; an exception can be asserted.
        c.head.next = c.head;
        Assert.Throws<InvalidOperationException>(() => GameObject.Instantiate(go));
        var fine = new GameObject("fine");
        // Two separate records nested by the same type are still copied: a loop is refused, not
        // nesting as such.
        fine.AddComponent<Chain>().head.next = new SelfNesting();
        Assert.NotNull(GameObject.Instantiate(fine).GetComponent<Chain>()!.head.next);
    }
}

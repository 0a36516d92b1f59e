/*
 * Checks the object tree: how active flags, names and scenes follow parent links, and in which
 * order component lookups walk up, down and across a single object. Most tests start from Chain,
 * whose three Marker values tell which object a lookup reached. A test then switches, detaches or
 * removes one part and looks again. The scene is created in the constructor, after the FreshEngine
 * field.
 */
using Engine;

namespace Engine.Tests.Objects;

public sealed class HierarchyTests : IDisposable
{
    private readonly FreshEngine engine = new();

    public void Dispose() => engine.Dispose();

    private readonly Scene scene;

    public HierarchyTests() => scene = SceneManager.CreateScene("test");

    /// <summary>root → mid → leaf, each with a Marker of value 1, 2, 3.</summary>
    private (GameObject root, GameObject mid, GameObject leaf) Chain()
    {
        // Only root is given the scene; mid and leaf come to it through their parents.
        var root = new GameObject("root", scene);
        var mid = new GameObject("mid");
        var leaf = new GameObject("leaf");
        mid.transform.SetParent(root.transform, false);
        leaf.transform.SetParent(mid.transform, false);
        root.AddComponent<Marker>().value = 1;
        mid.AddComponent<Marker>().value = 2;
        leaf.AddComponent<Marker>().value = 3;
        return (root, mid, leaf);
    }

    [Fact]
    public void Active_in_hierarchy_needs_every_ancestor_active()
    {
        var (root, mid, leaf) = Chain();
        // Switching mid alone leaves leaf's own flag true while its state in the hierarchy turns
        // false, so turning mid on again is enough to bring leaf back.
        mid.SetActive(false);
        Assert.True(root.activeInHierarchy);
        Assert.False(mid.activeInHierarchy);
        Assert.False(leaf.activeInHierarchy);
        Assert.True(leaf.activeSelf);
        mid.SetActive(true);
        Assert.True(leaf.activeInHierarchy);
    }

    [Fact]
    public void Components_take_the_object_name_and_children_join_the_root_scene()
    {
        var (root, _, leaf) = Chain();
        Assert.Equal("leaf", leaf.GetComponent<Marker>()!.name);
        Assert.Same(scene, leaf.scene);
        Assert.Equal(new[] { root }, scene.rootObjects);
        // Detaching makes leaf a second root of the same scene; it does not leave the scene.
        leaf.transform.SetParent(null);
        Assert.Equal(2, scene.rootCount);
        Assert.Same(leaf.transform, leaf.transform.root);
    }

    [Fact]
    public void Renaming_an_object_or_one_of_its_components_renames_both()
    {
        var (root, _, _) = Chain();
        var marker = root.GetComponent<Marker>()!;
        // The object, its transform and its marker show one name, so a change through any of the
        // three must be seen from the others.
        root.name = "renamed";
        Assert.Equal("renamed", marker.name);
        Assert.Equal("renamed", root.transform.name);
        marker.name = "again";
        Assert.Equal("again", root.name);
        Assert.Same(root.transform, scene.rootObjects[0].transform.root);
    }

    [Fact]
    public void Parent_lookup_finds_the_nearest_ancestor_first()
    {
        var (_, _, leaf) = Chain();
        Assert.Equal(3, leaf.GetComponentInParent<Marker>()!.value);
        // The lookup starts at the object itself: it finds 3 first, and 2 from mid once leaf's own
        // marker is gone.
        leaf.GetComponent<Marker>()!.gameObject.RemoveComponentNow(leaf.GetComponent<Marker>()!);
        Assert.Equal(2, leaf.GetComponentInParent<Marker>()!.value);
        Assert.Null(leaf.GetComponentInParent<Recorder>());
    }

    [Fact]
    public void Parent_lookup_skips_inactive_objects_unless_asked()
    {
        var (_, mid, leaf) = Chain();
        EngineObject.DestroyImmediate(leaf.GetComponent<Marker>());
        // With leaf's marker destroyed and mid inactive, the search passes over mid's 2 and goes
        // on to root's 1 instead of stopping.
        mid.SetActive(false);
        Assert.Equal(1, leaf.GetComponentInParent<Marker>()!.value);
        Assert.Equal(2, leaf.GetComponentInParent<Marker>(includeInactive: true)!.value);
    }

    [Fact]
    public void Child_lookup_goes_depth_first_and_skips_inactive_subtrees()
    {
        var (root, mid, leaf) = Chain();
        // Attached after mid, so depth-first order gives 1, 2, 3, 4; going level by level would
        // give 1, 2, 4, 3.
        var sibling = new GameObject("sibling");
        sibling.transform.SetParent(root.transform, false);
        sibling.AddComponent<Marker>().value = 4;

        Assert.Equal(new[] { 1, 2, 3, 4 }, root.GetComponentsInChildren<Marker>().Select(m => m.value));
        Assert.Equal(1, root.GetComponentInChildren<Marker>()!.value);
        mid.SetActive(false);
        Assert.Equal(new[] { 1, 4 }, root.GetComponentsInChildren<Marker>().Select(m => m.value));
        Assert.Equal(new[] { 1, 2, 3, 4 }, root.GetComponentsInChildren<Marker>(includeInactive: true).Select(m => m.value));
        // The starting object is held to the rule too: leaf has a marker and its own flag is on,
        // but it is inactive through mid.
        Assert.Null(leaf.GetComponentInChildren<Marker>());
    }

    [Fact]
    public void Lookup_by_base_type_or_interface_finds_subtypes_in_order()
    {
        var go = new GameObject("x", scene);
        // Added first, so a lookup by Marker returns this subtype with 7 ahead of the plain Marker
        // with 8.
        go.AddComponent<OtherMarker>().value = 7;
        go.AddComponent<Marker>().value = 8;
        Assert.Equal(7, go.GetComponent<Marker>()!.value);
        Assert.Equal(new[] { 7, 8 }, go.GetComponents<Marker>().Select(m => m.value));
        Assert.Single(go.GetComponents<OtherMarker>());
        // Component matches anything attached, and the transform comes first because the object
        // has it before others are added.
        Assert.Same(go.transform, go.GetComponent<Component>());
        Assert.Same(go.GetComponent(typeof(OtherMarker)), go.GetComponent<OtherMarker>());
        Assert.True(go.TryGetComponent<Marker>(out var m) && m.value == 7);
        Assert.False(go.TryGetComponent<Recorder>(out _));
    }
}

using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Resources;

/// <summary>
/// The release of unused assets walks only the parts of the object graph that can hold an engine object: a
/// sealed graph of plain nodes (a cut model) is skipped, a way through sealed records, lists, arrays or structs
/// still keeps what it holds, and a field open to any type is always followed.
/// </summary>
public sealed class ReachabilityPruningTests : AssetFolderTestBase
{
    private sealed class PlainNode
    {
        public PlainNode? next;
        public List<PlainNode> children = new();
        public Vector3 position = Vector3.One;
        public string name = "";
    }

    private struct Slot
    {
        public TextAsset? asset;
        public float weight;
    }

    private sealed class Link
    {
        public Link? next;
        public Slot[] slots = [];
    }

    private sealed class Open
    {
        public object? anything = null;
    }

    private sealed class DeepHolder : Component
    {
        public Link? chain;
        public PlainNode? graph;
    }

    public static TheoryData<Type, bool> Types => new()
    {
        { typeof(PlainNode), false },
        { typeof(List<PlainNode>), false },
        { typeof(Link), true },
        { typeof(Slot), true },
        { typeof(Open), true },
        { typeof(Mesh), true },
    };

    [Theory]
    [MemberData(nameof(Types))]
    public void Only_types_that_can_hold_an_engine_object_are_entered(Type type, bool entered) =>
        Assert.Equal(entered, ResourceReachability.MayLeadToEngineObject(type));

    [Fact]
    public void An_asset_held_three_levels_down_through_sealed_records_and_structs_stays_loaded()
    {
        Write("Tables/Deep.txt", "deep");
        Write("Tables/Loose.txt", "loose");
        var host = new GameObject("Host", SceneManager.CreateScene("Game")).AddComponent<DeepHolder>();
        var deep = Engine.Resources.Load<TextAsset>("Tables/Deep")!;
        host.chain = new Link { next = new Link { slots = [new Slot { weight = 1 }, new Slot { asset = deep }] } };
        host.graph = new PlainNode { next = new PlainNode(), children = { new PlainNode() } };
        var loose = Engine.Resources.Load<TextAsset>("Tables/Loose")!;

        var op = Engine.Resources.UnloadUnusedAssets();
        AsyncOperation.PollAll();
        Assert.Equal(1, op.releasedCount);

        Assert.False(deep.IsDestroyed);
        Assert.Same(deep, Engine.Resources.Load<TextAsset>("Tables/Deep"));
        Assert.True(loose.IsDestroyed);
    }
}

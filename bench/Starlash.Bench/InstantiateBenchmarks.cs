/*
 * Times the copying of a 50-object tree, first by itself and then with instantiation and
 * destruction. The two component classes hold a mix of field kinds: plain values, a string, a
 * nested settings object, an array, a list and references to other objects. Setup points those
 * references at objects of the same tree, so the template is full of links between its own parts.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Starlash.Bench;

public class BenchSettings
{
    public float p = 1, i = 0.1f, d = 0.01f;
    public int[] steps = { 1, 2, 3 };
}

public class BenchPart : Component
{
    public float hp = 10;
    public Vector3 offset = new(1, 2, 3);
    public string label = "part";
    public BenchSettings settings = new();
    public BenchPart? parentPart;
    public Transform? anchor;
    /// <summary>
    /// Carries NonSerialized, unlike the other fields, so the template holds fields of both kinds.
    /// </summary>
    [NonSerialized] public float damage;
}

public class BenchLink : Component, IUpdate
{
    public GameObject? target;
    public List<Transform> joints = new();
    public Color tint = Color.white;
    public Quaternion rest = Quaternion.Identity;

    public void Update()
    {
    }
}

/// <summary>Instantiating a 50-object template (7 branches of 7 under a root) with 100 components.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class InstantiateBenchmarks
{
    private GameObject template = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineState.Reset();
        Log.ConsoleOutput = false;
        SceneManager.CreateScene("bench");
        template = new GameObject("root");
        var all = new List<GameObject> { template };
        // One root plus 7 branches with 6 leaves each gives 1 + 7 × (1 + 6) = 50 objects; two
        // components on each make the 100.
        for (var b = 0; b < 7; b++)
        {
            var branch = new GameObject("branch" + b);
            branch.transform.SetParent(template.transform, false);
            all.Add(branch);
            for (var k = 0; k < 6; k++)
            {
                var leaf = new GameObject("leaf" + k);
                leaf.transform.SetParent(branch.transform, false);
                leaf.transform.localPosition = new Vector3(k, b, 0);
                all.Add(leaf);
            }
        }
        // Links each part to the one before it in list order, not to its transform parent: the
        // part on branch1 points to the last leaf of branch0, and the root's stays null.
        BenchPart? previous = null;
        foreach (var go in all)
        {
            var part = go.AddComponent<BenchPart>();
            part.parentPart = previous;
            part.anchor = go.transform.parent;
            previous = part;
            var link = go.AddComponent<BenchLink>();
            link.target = template;
            link.joints.Add(go.transform);
        }
        // Changing the loops above would silently change what the timings mean, so a wrong count
        // stops the run.
        if (all.Count != 50)
            throw new InvalidOperationException("template must have 50 objects");
    }

    [Benchmark(Baseline = true)]
    public GameObject CopyDetached() => Instantiator.CopyDetached(template);

    [Benchmark]
    public void InstantiateIntoSceneAndDestroy()
    {
        var copy = GameObject.Instantiate(template);
        // Destroyed within the same invocation, so copies do not pile up and weigh on later ones;
        // the time therefore covers both steps.
        EngineObject.DestroyImmediate(copy);
    }
}

/*
 * Compares building a GameObject tree from JSON with copying one that is already loaded. Setup
 * generates the JSON once and uses it twice: as bytes in a ResourceFile for TemplateReader, and as
 * a file on disk that Resources loads into the template for Instantiator. Both benchmarks
 * therefore work on the same tree, whose component count is checked before anything is measured.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Starlash.Bench;

/// <summary>
/// Reading the template of <see cref="InstantiateBenchmarks"/> (50 objects, 100 components, references inside the
/// tree) from its JSON file, uncached, beside copying the loaded template.
/// </summary>
[MemoryDiagnoser]
public class TemplateLoadBenchmarks
{
    private ResourceFile file = null!;
    private GameObject template = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineState.Reset();
        Log.ConsoleOutput = false;
        var json = BuildJson();
        // The process id keeps benchmark processes running at the same time from writing to the
        // same folder.
        var dir = Path.Combine(Path.GetTempPath(), "starlash-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "Bench.json"), json);
        Engine.Resources.rootPath = dir;
        file = new ResourceFile("Bench", Path.Combine(dir, "Bench.json"), Encoding.UTF8.GetBytes(json));
        template = Engine.Resources.Load<GameObject>("Bench") ?? throw new InvalidOperationException("bench template did not load");
        // Guards the comparison: a part that failed to load would make both benchmarks measure a
        // smaller tree. Transforms count as components, hence 50 + 100 = 150.
        var count = template.GetComponentsInChildren<Component>(includeInactive: true).Count;
        if (count != 150)
            throw new InvalidOperationException($"expected 50 transforms and 100 components, found {count}");
    }

    [Benchmark(Baseline = true)]
    public GameObject? ReadTemplateFile() => TemplateReader.ReadTemplate(file);

    [Benchmark]
    public GameObject CopyLoadedTemplate() => Instantiator.CopyDetached(template);

    /// <summary>Root, 7 branches, 6 leaves each; every object has a part chained to the previous one and a link.</summary>
    private static string BuildJson()
    {
        var id = 0;
        var sb = new StringBuilder();
        void Object(string name, int x, int y, Action? children)
        {
            // Taken before children() runs, because the nested calls advance id. Numbering is
            // depth first: branch0 is 1, its leaves are 2 to 7, branch1 is 8, and the last leaf is
            // 49. Each part refers to the number before it, so p8 points to p7, a leaf of the
            // previous branch.
            var me = id++;
            var previous = me == 0 ? "null" : $"{{ \"ref\": \"p{me - 1}\" }}";
            var anchor = me == 0 ? "null" : "{ \"ref\": \"root\" }";
            sb.Append(CultureInfo.InvariantCulture, $"{{ \"name\": \"{name}\", \"id\": \"o{me}\", \"position\": [{x}, {y}, 0], \"components\": [");
            sb.Append(CultureInfo.InvariantCulture, $"{{ \"type\": \"BenchPart\", \"id\": \"p{me}\", \"fields\": {{ \"hp\": 10, \"offset\": [1, 2, 3], \"label\": \"part\", " +
                      $"\"settings\": {{ \"p\": 1, \"i\": 0.1, \"d\": 0.01, \"steps\": [1, 2, 3] }}, \"parentPart\": {previous}, \"anchor\": {anchor} }} }},");
            sb.Append($"{{ \"type\": \"BenchLink\", \"fields\": {{ \"target\": {{ \"ref\": \"root\" }}, \"joints\": [{{ \"ref\": \"o{me}\" }}], " +
                      "\"tint\": \"#FFFFFF\", \"rest\": [0, 0, 0, 1] } } ]");
            if (children != null)
            {
                sb.Append(", \"children\": [");
                children();
                sb.Append(']');
            }
            sb.Append('}');
        }
        sb.Append("{ \"name\": \"root\", \"id\": \"root\", \"children\": [");
        // Number 0 belongs to the root, which is written by hand here, so branch0's part links to
        // p0.
        id = 1;
        for (var b = 0; b < 7; b++)
        {
            if (b > 0)
                sb.Append(',');
            Object("branch" + b, 0, b, () =>
            {
                for (var k = 0; k < 6; k++)
                {
                    if (k > 0)
                        sb.Append(',');
                    Object("leaf" + k, k, b, null);
                }
            });
        }
        // The root's components come after its children, so p0 is defined later in the text than
        // the reference to it in p1; the reader has to resolve references forward as well as
        // backward.
        sb.Append("], \"components\": [ { \"type\": \"BenchPart\", \"id\": \"p0\" }, { \"type\": \"BenchLink\", \"fields\": { \"target\": { \"ref\": \"root\" } } } ] }");
        return sb.ToString();
    }
}

using Engine;
using Xunit.Abstractions;

/// <summary>
/// Every generated solid and models of the engine's primitive meshes, flat-shaded and not, cut by many random planes
/// (many through existing corners, at tolerance 0) and the pieces cut again several generations deep: each cut gives
/// two closed, valid pieces whose volumes add up, or a miss. STARLASH_CUT_FUZZ_CUTS runs that many cuts instead
/// (three to five generations deep), STARLASH_CUT_FUZZ_SEED picks another seed.
/// </summary>
[Collection("Engine")]
public sealed class CutRobustnessTests : IDisposable
{
    private readonly FreshEngine engine = new();
    private readonly ITestOutputHelper output;

    public CutRobustnessTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => engine.Dispose();

    [Fact]
    public void RandomPlaneCutsGiveClosedValidPiecesOrAMiss()
    {
        var seed = int.TryParse(Environment.GetEnvironmentVariable("STARLASH_CUT_FUZZ_SEED"), out var s) ? s : 12345;
        var target = long.TryParse(Environment.GetEnvironmentVariable("STARLASH_CUT_FUZZ_CUTS"), out var t) ? t : 0;
        var fuzz = new CutFuzz(seed);
        var sources = CutFuzz.Sources().ToList();
        var depthRng = new Random(seed);
        do
        {
            foreach (var (name, build) in sources)
            {
                foreach (var sharpen in new[] { false, true })
                {
                    for (var trial = 0; trial < 40; trial++)
                    {
                        var m = build();
                        if (sharpen)
                            m.SharpenEdges();
                        fuzz.CutDeep(sharpen ? name + " sharpened" : name, m, target > 0 ? depthRng.Next(3, 6) : 4);
                    }
                }
            }
        } while (fuzz.Cuts < target);

        output.WriteLine($"seed {seed}: cuts {fuzz.Cuts} ({string.Join(", ", fuzz.CutsByGenerator.Select(g => $"{g.Key} {g.Value}"))}), "
            + $"through corners {fuzz.ThroughCorners}, misses {fuzz.Misses}, failures {fuzz.FailureCount}");
        foreach (var f in fuzz.Failures)
            output.WriteLine(f);
        Assert.True(fuzz.FailureCount == 0, $"{fuzz.FailureCount} of {fuzz.Cuts} cuts failed; first:\n{string.Join("\n", fuzz.Failures)}");
        Assert.True(fuzz.Cuts > 10000, "the cut chains ran their generations");
    }
}

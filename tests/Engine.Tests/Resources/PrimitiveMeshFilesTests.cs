/*
 * Loads meshes described by short JSON files and checks vertex count, width and name, or the
 * single error a bad file gives. Load writes the JSON to one fixed path and reads it back through
 * Engine.Resources, so each case depends on the fresh engine and folder set up by the constructor.
 * Both tests read the captured log through the errors list.
 */
using System.Text;
namespace Engine.Tests.Resources;

public sealed class PrimitiveMeshFilesTests : IDisposable
{
    private readonly FreshEngine engine = new();
    private readonly TempFolder folder = new("meshes");
    private readonly LogCapture log = new(LogType.Warning, LogType.Error, LogType.Exception, LogType.Assert);
    private readonly List<string> errors;
    private readonly string root;

    public PrimitiveMeshFilesTests()
    {
        errors = log.Messages;
        root = folder.Path;
        // File.WriteAllText does not create folders, so this one must exist before Load runs.
        Directory.CreateDirectory(Path.Combine(root, "Meshes"));
        Engine.Resources.rootPath = root;
    }

    public void Dispose()
    {
        log.Dispose();
        engine.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Call it once per test: the path is the same each time, and a second call could be answered
    /// from the cache.
    /// </summary>
    private Mesh? Load(string json)
    {
        // Written with a byte-order mark, as many editors save.
        File.WriteAllText(Path.Combine(root, "Meshes", "M" + PrimitiveMeshFiles.Extension), json, Encoding.UTF8);
        return Engine.Resources.Load<Mesh>("Meshes/M");
    }

    [Theory]
    [InlineData("""{ "primitive": "cube", "size": 2 }""", 24, 2f)]
    // One pole corner per segment and 9 corners in each of the 3 rings between the poles.
    [InlineData("""{ "primitive": "sphere", "radius": 0.7, "segments": 8, "rings": 4 }""", 43, 1.4f)]
    [InlineData("""{ "primitive": "plane" }""", 4, 10f)]
    public void AFileNamesAPrimitiveAndItsSize(string json, int vertices, float width)
    {
        var mesh = Load(json);
        Assert.NotNull(mesh);
        Assert.Empty(errors);
        // A cube has 6 faces with 4 corners each, 24; the sphere has 8 + 3 × 9 + 8 = 43.
        Assert.Equal(vertices, mesh.vertexCount);
        // The sphere's width is its diameter, 2 × 0.7 = 1.4; the plane, given no size, is 10 wide.
        Assert.Equal(width, mesh.bounds.size.X, 4);
        Assert.Equal("M", mesh.name);
    }

    [Theory]
    [InlineData("""{ "size": 2 }""", "needs \"primitive\"")]
    [InlineData("""{ "primitive": "torus" }""", "unknown primitive \"torus\"")]
    [InlineData("""{ "primitive": "cube", "size": -1 }""", "$.size must be a positive number")]
    [InlineData("""{ "primitive": "sphere", "segments": 2 }""", "$.segments must be a whole number from 3")]
    [InlineData("""{ "primitive": "sphere", "rings": 1.5 }""", "$.rings must be a whole number")]
    [InlineData("""{ "primitive": "cube", "subMeshPerFace": 1 }""", "$.subMeshPerFace must be true or false")]
    [InlineData("""{ "primitive": "cube", """, "malformed JSON")]
    public void ABadFileGivesNoMeshAndAnErrorNamingTheFileAndFault(string json, string expected)
    {
        Assert.Null(Load(json));
        var error = Assert.Single(errors);
        Assert.Contains("\"Meshes/M\"", error);
        Assert.Contains(expected, error);
    }
}

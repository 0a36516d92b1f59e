using System.Numerics;
using Engine;

namespace Starlash;

/// <summary>A small scene for runs without a game: a floor, a few crates that spin and one that blinks.</summary>
internal static class DemoScene
{
    public static Scene Build()
    {
        var scene = SceneManager.CreateScene("Demo");
        var floor = new GameObject("Floor", scene);
        floor.transform.localScale = new Vector3(10f, 0.2f, 10f);
        floor.transform.position = new Vector3(0f, -0.1f, 0f);

        for (var i = 0; i < 3; i++)
        {
            var crate = new GameObject($"Crate {i + 1}", scene);
            crate.transform.position = new Vector3(-2f + 2f * i, 0.5f, 3f);
            crate.AddComponent<Spinner>().degreesPerSecond = 45f * (i + 1);
        }

        var beacon = new GameObject("Beacon", scene);
        beacon.transform.position = new Vector3(0f, 2f, 5f);
        beacon.AddComponent<Blinker>().interval = 0.5f;
        return scene;
    }
}

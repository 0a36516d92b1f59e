using Engine;

namespace Starlash.Demo;

/// <summary>What the demo scene looks like: meshes, materials, camera, light and text for its objects.</summary>
internal static class DemoView
{
    public static void Dress(Scene scene)
    {
    }
}

namespace Engine;

/// <summary>
/// A physics world owned by one scene. The physics layer implements it; the scene disposes its world
/// when it is unloaded.
/// </summary>
public interface IScenePhysicsWorld : IDisposable
{
}

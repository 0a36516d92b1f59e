namespace Engine;

public sealed partial class Scene
{
    private PhysicsScene? physics;

    /// <summary>This scene's own physics world, made on first use and disposed when the scene unloads.</summary>
    public PhysicsScene physicsScene
    {
        get
        {
            if (physics == null)
            {
                physics = new PhysicsScene();
                Unloaded += DisposePhysics;
            }
            return physics;
        }
    }

    /// <summary>The scene's physics world if it has been made, without making one.</summary>
    internal PhysicsScene? physicsSceneIfAny => physics;

    private static void DisposePhysics(Scene scene)
    {
        scene.physics?.Dispose();
        scene.physics = null;
        scene.Unloaded -= DisposePhysics;
    }
}

namespace Engine;

public sealed partial class PhysicsScene
{
    private static List<Component>? moveScratch;

    /// <summary>
    /// Called once a tree of objects has joined <paramref name="scene"/> (a scene move, or re-parenting under an
    /// object of another scene): its bodies, colliders and joints leave their old worlds and join the scene's,
    /// keeping their velocities. A world in the middle of a step lets them go after its handlers have run.
    /// </summary>
    internal static void FollowScene(GameObject root, Scene scene)
    {
        var moving = moveScratch ?? new List<Component>();
        moveScratch = null;
        moving.Clear();
        Collect(root, moving);
        if (moving.Count > 0)
            Move(moving, scene.physicsScene);
        moving.Clear();
        moveScratch = moving;
    }

    private static void Collect(GameObject go, List<Component> into)
    {
        var cs = go.Components;
        for (var i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if ((c is PhysicsBody or Collider or ConfigurableJoint) && (WorldOf(c) != null || c.IsLive))
                into.Add(c);
        }
        var t = go.transform;
        for (var i = 0; i < t.childCount; i++)
            Collect(t.GetChild(i).gameObject, into);
    }

    private static void Move(List<Component> moving, PhysicsScene target)
    {
        // Leave first, all of the tree, so an old world never rebuilds a body with half of its colliders gone.
        for (var i = 0; i < moving.Count; i++)
        {
            var old = WorldOf(moving[i]);
            if (old == null || old == target)
                continue;
            switch (moving[i])
            {
                case PhysicsBody b:
                    old.RemoveBody(b);
                    break;
                case Collider c:
                    old.RemoveCollider(c);
                    break;
                case ConfigurableJoint j:
                    old.RemoveJoint(j);
                    break;
            }
        }
        for (var i = 0; i < moving.Count; i++)
            WorldOf(moving[i])?.Refresh();
        for (var i = 0; i < moving.Count; i++)
        {
            if (WorldOf(moving[i]) == null && moving[i].IsLive)
                target.Adopt(moving[i]);
        }
    }

    private static PhysicsScene? WorldOf(Component c) => c switch
    {
        PhysicsBody b => b.world,
        Collider col => col.world,
        ConfigurableJoint j => j.world,
        _ => null,
    };

    /// <summary>Adds a live body, collider or joint that has just left another world.</summary>
    private void Adopt(Component c)
    {
        switch (c)
        {
            case PhysicsBody b:
                AddBody(b);
                break;
            case Collider col:
                AddCollider(col);
                break;
            case ConfigurableJoint j:
                AddJoint(j);
                break;
        }
    }

    /// <summary>After a removal: a component that is still live but now in another scene goes to that scene's world.</summary>
    private void Rehome(Component c)
    {
        if (!c.IsLive || c.gameObject.scene is not { } s)
            return;
        var target = s.physicsScene;
        if (target != this)
            target.Adopt(c);
    }
}

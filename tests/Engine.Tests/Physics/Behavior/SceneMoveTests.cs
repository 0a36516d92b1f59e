/*
 * Moves bodies, child colliders, articulated chains and joined bodies between scenes and checks
 * that the old physics world lets them go and the new one takes them over. The fixture's scene and
 * world are the starting place, and the field named other is the usual destination. Step advances
 * the fixture's world, while the destination is advanced by calling Simulate on its own physics
 * scene, so each test can show which of the two worlds drives a body.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Physics.Behavior;

/// <summary>A body whose object goes to another scene goes to that scene's physics world, whichever way it is moved.</summary>
public sealed class SceneMoveTests : PhysicsFixture
{
    private readonly Scene other;

    public SceneMoveTests() => other = SceneManager.CreateScene("other");

    /// <summary>
    /// Tests may give the second scene and the persistent scene worlds of their own, which are
    /// disposed here before the base class cleans up. The null checks cover scenes that got none.
    /// </summary>
    public override void Dispose()
    {
        other.physicsSceneIfAny?.Dispose();
        SceneManager.GetSceneByName(SceneManager.PersistentSceneName)?.physicsSceneIfAny?.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData("root")]
    [InlineData("persistent")]
    [InlineData("parent")]
    public void The_body_and_its_colliders_change_worlds_keeping_their_motion(string how)
    {
        var ball = Ball(new Vector3(0, 5, 0));
        var extra = new GameObject("Extra");
        extra.transform.SetParent(ball.transform, false);
        extra.transform.localPosition = new Vector3(1, 0, 0);
        extra.AddComponent<SphereCollider>().radius = 0.25f;
        ball.useGravity = false;
        ball.velocity = new Vector3(1, 0, 0);
        Step();
        // Read after the step, so the comparisons below use the speed the body really had when it
        // moved.
        var velocity = ball.velocity;

        switch (how)
        {
            case "root":
                other.MoveRootHere(ball.gameObject);
                break;
            case "persistent":
                SceneManager.DontDestroyOnLoad(ball.gameObject);
                break;
            default:
                // The holder already lives in the other scene, so parenting alone carries the ball
                // across; true keeps its world position.
                ball.transform.SetParent(new GameObject("Holder", other).transform, true);
                break;
        }
        Assert.Equal(how == "persistent" ? SceneManager.PersistentSceneName : "other", ball.gameObject.scene!.name);
        var there = ball.gameObject.scene.physicsScene;

        Assert.Equal(0, world.bodyCount);
        Assert.Equal(1, there.bodyCount);
        Assert.Equal(velocity, ball.velocity);
        // At x = 1.01 the ray misses the ball's own sphere, which reaches only about 0.5, and
        // meets the child's. So this tests that the child collider changed worlds too.
        Assert.False(world.Raycast(new Vector3(1.01f, 10, 0), -Vector3.UnitY, out _));
        Assert.True(there.Raycast(new Vector3(1.01f, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(ball, hit.collider.attachedBody);
        Assert.True(ball.isSimulated);
        Assert.Equal(velocity, ball.velocity);

        var x = ball.transform.position.X;
        // Stepping the world it left must not move the ball, so the position is compared exactly.
        Step(12);
        Assert.Equal(x, ball.transform.position.X);
        // One step of 0.1 s at about 1 m/s, without gravity, moves it about 0.1 m.
        there.Simulate(0.1f);
        Assert.Equal(x + velocity.X * 0.1f, ball.transform.position.X, 3);
    }

    [Fact]
    public void A_move_made_in_a_handler_of_the_old_world_happens_after_its_step()
    {
        Floor();
        var box = Box(new Vector3(0, 0.52f, 0), Vector3.One, name: "Part");
        var rec = box.gameObject.AddComponent<ContactRecorder>();
        var moved = false;
        // The handler runs while the old world is reporting contacts, and the flag lets it ask for
        // the move only once.
        rec.onEnter = _ =>
        {
            if (moved)
                return;
            moved = true;
            other.MoveRootHere(box.gameObject);
        };
        for (var i = 0; i < 30 && !moved; i++)
            Step();

        Assert.True(moved);
        // By the time Step returns, the move has been carried out: the old world holds no body and
        // the new one holds one.
        Assert.Equal(0, world.bodyCount);
        Assert.Equal(1, other.physicsScene.bodyCount);
        var calls = rec.calls.Count;
        // The old world still has its floor, so a contact left behind there would show up as
        // further calls.
        Step(5);
        Assert.Equal(calls, rec.calls.Count);
        // No floor in its new world: it falls.
        var y = box.transform.position.Y;
        for (var i = 0; i < 30; i++)
            other.physicsScene.Simulate(Dt);
        Assert.True(box.isSimulated);
        Assert.True(box.transform.position.Y < y - 0.1f, $"{box.transform.position.Y}");
    }

    [Fact]
    public void A_humanoid_chain_moved_to_another_scene_lands_there_in_one_piece()
    {
        var h = Humanoid.Build(scene, new Vector3(0, 1, 0));
        // The chain is stepped in the old world first, so a chain already being simulated is
        // moved, not a fresh one.
        Step(10);
        other.MoveRootHere(h.hips.gameObject);
        var there = other.physicsScene;
        // The new scene needs a floor of its own; its top is at -0.5 + 0.5 = 0.
        var floor = new GameObject("Floor", other);
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);

        for (var i = 0; i < 240; i++)
            there.Simulate(Dt);

        Assert.Equal(0, world.bodyCount);
        // Each link is a body of its own, so moving the hips has to bring every one across.
        Assert.Equal(h.links.Count, there.bodyCount);
        Assert.InRange(h.hips.transform.position.Y, 0.05f, 0.3f);
        Assert.True(h.MaxJointError() < 0.02f, $"{h.MaxJointError()}");
    }

    [Fact]
    public void A_joint_whose_connected_body_left_holds_to_the_world_until_it_comes_back()
    {
        var anchor = Ball(new Vector3(0, 5, 0), name: "Anchor");
        anchor.isKinematic = true;
        var hanging = Ball(new Vector3(0, 3.5f, 0), name: "Hanging");
        var joint = hanging.gameObject.AddComponent<ConfigurableJoint>();
        joint.connectedBody = anchor;
        // The joint point is 3.5 + 1.5 = 5, the centre of the anchor. Only the linear axes are
        // locked, which fixes the distance to it.
        joint.anchor = new Vector3(0, 1.5f, 0);
        joint.xMotion = joint.yMotion = joint.zMotion = ConfigurableJointMotion.Locked;
        Step(10);

        other.MoveRootHere(anchor.gameObject);
        Step(60);
        other.physicsScene.Simulate(Dt);

        // Gravity still acts on the hanging ball, so staying at 3.5 shows that the joint holds
        // without its partner.
        Assert.Equal(3.5f, hanging.transform.position.Y, 1);
        scene.MoveRootHere(anchor.gameObject);
        Step();
        // Raising the returned anchor by 1 m proves the link is restored: the ball follows to 6 -
        // 1.5 = 4.5, where a joint still held by the world would keep it at 3.5.
        anchor.transform.position = new Vector3(0, 6, 0);
        Step(120);
        Assert.Equal(4.5f, hanging.transform.position.Y, 1);
    }
}

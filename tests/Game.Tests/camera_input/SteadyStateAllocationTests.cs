/*
 * Measures that the per-tick path of pointer raycast, camera goal, zoom and controller allocates
 * no managed memory once warm. The same loop runs first to settle and then under measurement, on
 * one set of objects.
 */
using System.Numerics;
using Engine;

[Collection("Engine")]
public sealed class SteadyStateAllocationTests : GameFixture
{
    [Fact]
    public void Camera_goal_control_and_pointer_raycasts_allocate_nothing_per_tick()
    {
        var scene = SceneManager.CreateScene("steady");
        var camera = new GameObject("Camera", scene).AddComponent<Camera>();
        var bodyObject = new GameObject("Body", scene);
        var controller = bodyObject.AddComponent<PhysicCameraController>();
        controller.rigidbody = bodyObject.AddComponent<Rigidbody>();
        controller.collider = bodyObject.AddComponent<SphereCollider>();
        controller.camera = camera;
        controller.ManualStart();
        var level = new GameObject("Level", scene).AddComponent<CameraProbeLevel>();
        var handler = new GameObject("Input", scene).AddComponent<FullScreenInputHandler>();
        handler.attachedCamera = camera;
        handler.gameObject.AddComponent<PointerForwarder>().handler = handler;
        var settings = new LevelTable.CameraSettings { version = 40 };
        var points = new List<Vector3>();
        var fov = 60f;

        void Run(int n)
        {
            for (var i = 0; i < n; i++)
            {
                // The position cycles through x = 100 to 106, so the pressed pointer keeps moving
                // instead of repeating one state.
                EventSystem.SubmitPointer(0, new Vector2(100 + i % 7, 200), true);
                EventSystem.Process();
                fov = CameraGoal.Update(level, level, controller, camera.transform.rotation, settings, fov, 60, points);
                fov = CameraGoal.Zoom(fov, 40, settings, 1f / 60);
                controller.ManualFixedUpdate(1f / 120);
                controller.ManualUpdate();
            }
        }
        // One-time costs, such as lists growing to their working size, fall in these 100 ticks and
        // stay out of the count.
        Run(100);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Run(1000);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Confirms that the press reached the handler, so the zero was measured on a path that did
        // its work.
        Assert.True(handler.MainPointer.Down);
    }
}

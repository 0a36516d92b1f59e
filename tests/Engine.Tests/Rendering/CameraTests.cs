/*
 * Checks how a camera maps between screen, viewport, world and clip space, and how cameras are
 * listed and the main one is picked. The constructor gives each test a new scene and an 800 by 600
 * screen, and the expected pixels, such as the centre at (400, 300), depend on that size.
 * MakeCamera puts a posed camera into that scene, and Dispose tears the engine down after the
 * test.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine exists by the time the
    /// scene is created and the screen sized.
    /// </summary>
    private readonly FreshEngine engine = new();

    public void Dispose() => engine.Dispose();

    private readonly Scene scene;

    public CameraTests()
    {
        scene = SceneManager.CreateScene("test");
        Screen.SetSize(800, 600);
    }

    /// <summary>
    /// The angles are in degrees. The pose is set before the camera component is added.
    /// </summary>
    private Camera MakeCamera(Vector3 position, Vector3 euler, string name = "cam")
    {
        var go = new GameObject(name, scene);
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// The poses go from no rotation at all, through pitch and yaw, to one that also has roll, and
    /// end with an orthographic view.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, bool> Poses => new()
    {
        // position, euler angles, orthographic
        { 0, 0, 0, 0, 0, 0, false },
        { 1, 2, -10, 15, -30, 0, false },
        { -3, 5, 4, 40, 120, 10, false },
        { 2, 1, -5, 10, 20, 0, true },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_world_point_projects_to_the_pixel_whose_ray_passes_through_it(float px, float py, float pz, float ex, float ey, float ez, bool ortho)
    {
        var cam = MakeCamera(new Vector3(px, py, pz), new Vector3(ex, ey, ez));
        cam.orthographic = ortho;
        cam.fieldOfView = 50;
        // The centre alone would hide a wrong scale or a flipped axis, so points near two opposite
        // corners and the exact origin corner are included.
        var pixels = new[] { new Vector2(400, 300), new Vector2(10, 590), new Vector2(777, 21), new Vector2(0, 0) };
        foreach (var pixel in pixels)
        {
            var ray = cam.ScreenPointToRay(pixel);
            // The ray starts on the near plane, so a point 7.5 along it must lie deeper than
            // nearClipPlane, which is asserted below.
            var world = ray.GetPoint(7.5f);
            var back = cam.WorldToScreenPoint(world);
            // Pixels are compared to two decimals, since the trip through world space costs some
            // float precision.
            Assert.Equal(pixel.X, back.X, 2);
            Assert.Equal(pixel.Y, back.Y, 2);
            Assert.True(back.Z > cam.nearClipPlane);
            // The inverse mapping lands on the same world point.
            var again = cam.ScreenToWorldPoint(back);
            Assert.True(Vector3.Distance(world, again) < 1e-3f, $"{world} vs {again}");
        }
    }

    [Fact]
    public void Screen_origin_is_bottom_left_and_the_view_looks_along_plus_z_with_x_right_and_y_up()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        // Z of a screen point is the distance along the view axis in world units, here 10, and not
        // a normalised depth.
        Assert.Equal(new Vector3(400, 300, 10), centre);
        var upRight = cam.WorldToScreenPoint(new Vector3(1, 1, 10));
        Assert.True(upRight.X > 400 && upRight.Y > 300);
        var ray = cam.ScreenPointToRay(new Vector2(400, 300));
        Assert.True(Vector3.Distance(Vector3.UnitZ, ray.direction) < 1e-5f);
        // The ray's origin lies on the near plane rather than at the camera's position.
        Assert.Equal(cam.nearClipPlane, ray.origin.Z, 4);
        // Yawed 90 degrees the camera looks along +x.
        cam.transform.eulerAngles = new Vector3(0, 90, 0);
        Assert.True(Vector3.Distance(Vector3.UnitX, cam.ScreenPointToRay(new Vector2(400, 300)).direction) < 1e-5f);
    }

    [Fact]
    public void Field_of_view_is_vertical_and_aspect_follows_the_pixel_rect_unless_set()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.fieldOfView = 90;
        Assert.Equal(800f / 600f, cam.aspect, 5);
        // With a 90 degree vertical view, a point at height z on the plane z sits on the top edge.
        Assert.Equal(600f, cam.WorldToScreenPoint(new Vector3(0, 10, 10)).Y, 2);
        // At depth 10 the half height is 10 * tan(45°) = 10, so the half width is 10 * 800 / 600,
        // about 13.33, and that point falls on the right edge.
        Assert.Equal(800f, cam.WorldToScreenPoint(new Vector3(10 * 800f / 600f, 0, 10)).X, 2);
        cam.aspect = 2;
        // With the aspect forced to 2 the half width at depth 10 becomes 20, and it still maps to
        // pixel 800 because the pixel rect has not changed.
        Assert.Equal(800f, cam.WorldToScreenPoint(new Vector3(20, 0, 10)).X, 2);
        // An explicit aspect stays in force until it is reset; without this call the changes of
        // rect and target below would not show in aspect.
        cam.ResetAspect();
        cam.rect = new Rect(0, 0, 0.5f, 1);
        Assert.Equal(400f / 600f, cam.aspect, 5);
        // The target's size replaces the screen's: half of 256 is 128 wide by 128 high, which
        // makes the aspect 1.
        cam.targetTexture = new RenderTexture(256, 128, 24);
        // Half of a 256x128 target.
        Assert.Equal(1f, cam.aspect, 5);
        Assert.Equal(128, cam.pixelWidth);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Projection_matrix_agrees_with_the_viewport_mapping(bool ortho)
    {
        var cam = MakeCamera(new Vector3(1, 2, -3), new Vector3(10, 25, 0));
        cam.orthographic = ortho;
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 100;
        // System.Numerics transforms row vectors, so the view matrix stands on the left and is
        // applied first.
        var m = cam.worldToCameraMatrix * cam.projectionMatrix;
        var world = cam.ViewportToWorldPoint(new Vector3(0.2f, 0.7f, 12));
        var clip = Vector4.Transform(new Vector4(world, 1), m);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        // Viewport 0..1 maps to -1..1, so 0.2 becomes -0.6 and 0.7 becomes 0.4.
        Assert.Equal(0.2f * 2 - 1, ndc.X, 3);
        Assert.Equal(0.7f * 2 - 1, ndc.Y, 3);
        Assert.InRange(ndc.Z, -1f, 1f);
        // Depths equal to the two clip planes, 0.5 and 100, must land on -1 and 1. The projection
        // therefore uses the OpenGL depth range, not 0..1.
        var near = Vector4.Transform(new Vector4(cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 0.5f)), 1), m);
        var far = Vector4.Transform(new Vector4(cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 100)), 1), m);
        Assert.Equal(-1f, near.Z / near.W, 3);
        Assert.Equal(1f, far.Z / far.W, 3);
    }

    [Fact]
    public void Cameras_are_listed_by_depth_with_ties_in_enable_order_and_main_is_the_tagged_one()
    {
        var a = MakeCamera(Vector3.Zero, Vector3.Zero, "a");
        var b = MakeCamera(Vector3.Zero, Vector3.Zero, "b");
        var c = MakeCamera(Vector3.Zero, Vector3.Zero, "c");
        a.depth = 5;
        b.depth = -1;
        c.depth = 5;
        // The lowest depth comes first. Cameras a and c tie at 5, and a was enabled earlier.
        Assert.Equal(new[] { b, a, c }, Camera.allCameras);
        Assert.Null(Camera.main);
        c.gameObject.tag = Camera.MainCameraTag;
        Assert.Same(c, Camera.main);
        // Disabling the component removes the camera from the list and from main, though its
        // object keeps the tag.
        c.enabled = false;
        Assert.Null(Camera.main);
        Assert.Equal(new[] { b, a }, Camera.allCameras);
        // Deactivating the object has the same effect as disabling its camera.
        a.gameObject.SetActive(false);
        Assert.Equal(new[] { b }, Camera.allCameras);
    }
}

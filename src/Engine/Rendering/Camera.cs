using System.Numerics;

namespace Engine;

/// <summary>What a camera clears its target to before drawing.</summary>
public enum CameraClearFlags
{
    Skybox,
    SolidColor,
    /// <summary>Only the depth buffer: draws over what earlier cameras left.</summary>
    Depth,
    Nothing,
}

/// <summary>
/// A view into the world. The camera sits at its transform and looks along its +z (left-handed world: x right,
/// y up). Screen positions are pixels from the bottom-left corner of the camera's target (the screen or its
/// <see cref="targetTexture"/>); viewport positions are 0..1 over <see cref="rect"/>. Every conversion here is
/// plain math, so it can be checked without a window; the back end draws with the same matrices.
/// </summary>
public sealed partial class Camera : Component
{
    /// <summary>Tag that <see cref="main"/> looks for.</summary>
    public const string MainCameraTag = "MainCamera";

    private static readonly LiveList<Camera> live = new();

    /// <summary>Vertical field of view in degrees (used between 1e-5 and 179).</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    /// <summary>Half the view height in world units when <see cref="orthographic"/>.</summary>
    public float orthographicSize = 5f;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.19f, 0.30f, 0.47f, 1f);
    /// <summary>Draw order among cameras: lower depth draws first.</summary>
    public float depth;
    /// <summary>Layers drawn: bit n set draws objects on layer n.</summary>
    public int cullingMask = -1;
    /// <summary>Where the camera draws; none for the screen.</summary>
    public RenderTexture? targetTexture;
    /// <summary>Normalised part of the target the camera draws into.</summary>
    public Rect rect = new(0, 0, 1, 1);

    private float aspectOverride;

    /// <summary>The main camera: the first live camera tagged "MainCamera", or none.</summary>
    public static Camera? main
    {
        get
        {
            for (var i = 0; i < live.Count; i++)
            {
                if (live[i].gameObject.tag == MainCameraTag)
                    return live[i];
            }
            return null;
        }
    }

    /// <summary>Live cameras, lowest depth first (ties in the order they became live). Allocates; see <see cref="GetAllCameras"/>.</summary>
    public static Camera[] allCameras
    {
        get
        {
            var list = new List<Camera>(live.Count);
            GetAllCameras(list);
            return list.ToArray();
        }
    }

    public static int allCamerasCount => live.Count;

    /// <summary>Fills <paramref name="into"/> with the live cameras in drawing order (lowest depth first), without allocating.</summary>
    public static void GetAllCameras(List<Camera> into)
    {
        into.Clear();
        for (var i = 0; i < live.Count; i++)
        {
            var c = live[i];
            var at = into.Count;
            while (at > 0 && into[at - 1].depth > c.depth)
                at--;
            into.Insert(at, c);
        }
    }

    /// <summary>Width over height of the view; the pixel rectangle's unless set. <see cref="ResetAspect"/> undoes a set value.</summary>
    public float aspect
    {
        get
        {
            if (aspectOverride > 0)
                return aspectOverride;
            var r = pixelRect;
            return r.height > 0 ? r.width / r.height : 1f;
        }
        set => aspectOverride = value > 0 ? value : 0;
    }

    public void ResetAspect() => aspectOverride = 0;

    /// <summary>Size of the target in pixels: the target texture's, else the screen's.</summary>
    public Vector2 targetSize => targetTexture != null
        ? new Vector2(targetTexture.width, targetTexture.height)
        : new Vector2(Screen.width, Screen.height);

    /// <summary>The part of the target drawn into, in pixels from its bottom-left corner.</summary>
    public Rect pixelRect
    {
        get
        {
            var s = targetSize;
            var x0 = Math.Clamp(rect.x, 0f, 1f) * s.X;
            var y0 = Math.Clamp(rect.y, 0f, 1f) * s.Y;
            var x1 = Math.Clamp(rect.xMax, 0f, 1f) * s.X;
            var y1 = Math.Clamp(rect.yMax, 0f, 1f) * s.Y;
            return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    public int pixelWidth => (int)MathF.Round(pixelRect.width);

    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    /// <summary>Camera pose without scale: camera space (x right, y up, z forward) to world.</summary>
    public Matrix4x4 cameraToWorldMatrix =>
        Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);

    /// <summary>
    /// World to the GL eye space the back end draws in (z mirrored, so the camera looks down eye -z), in the
    /// row-vector convention: <c>Vector4.Transform(p, worldToCameraMatrix * projectionMatrix)</c> gives clip space.
    /// </summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            Matrix4x4.Invert(cameraToWorldMatrix, out var inv);
            return inv * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    /// <summary>GL projection (clip depth -1..1) of the eye space of <see cref="worldToCameraMatrix"/>.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            var n = nearClipPlane;
            var f = farClipPlane;
            if (orthographic)
            {
                var h = orthographicSize;
                var w = h * aspect;
                return new Matrix4x4(
                    1f / w, 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, -2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            var k = 1f / HalfFovTan;
            return new Matrix4x4(
                k / aspect, 0, 0, 0,
                0, k, 0, 0,
                0, 0, (f + n) / (n - f), -1,
                0, 0, 2f * f * n / (n - f), 0);
        }
    }

    /// <summary>tan(fieldOfView / 2) with the angle kept in its usable range.</summary>
    private float HalfFovTan => MathF.Tan(Math.Clamp(fieldOfView, 1e-5f, 179f) * MathEx.Deg2Rad * 0.5f);

    // ---- conversions ----

    /// <summary>A world point in camera space (x right, y up, z forward along the view).</summary>
    private Vector3 ToCameraSpace(Vector3 world) =>
        Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));

    /// <summary>World point to viewport (0..1 over <see cref="rect"/>, bottom-left origin); z is the depth along the view in world units.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var v = ToCameraSpace(position);
        float nx, ny;
        if (orthographic)
        {
            nx = v.X / (orthographicSize * aspect);
            ny = v.Y / orthographicSize;
        }
        else
        {
            var t = HalfFovTan;
            nx = v.X / (v.Z * t * aspect);
            ny = v.Y / (v.Z * t);
        }
        return new Vector3((nx + 1f) * 0.5f, (ny + 1f) * 0.5f, v.Z);
    }

    /// <summary>World point to screen pixels (bottom-left origin); z is the depth along the view in world units.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = pixelRect;
        return new Vector3(r.x + viewport.X * r.width, r.y + viewport.Y * r.height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = pixelRect;
        return new Vector3(r.width > 0 ? (screen.X - r.x) / r.width : 0, r.height > 0 ? (screen.Y - r.y) / r.height : 0, screen.Z);
    }

    /// <summary>Viewport point with z = distance along the view to a world point.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var nx = viewport.X * 2f - 1f;
        var ny = viewport.Y * 2f - 1f;
        Vector3 local;
        if (orthographic)
        {
            local = new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, viewport.Z);
        }
        else
        {
            var t = HalfFovTan;
            local = new Vector3(nx * viewport.Z * t * aspect, ny * viewport.Z * t, viewport.Z);
        }
        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    /// <summary>Screen point (pixels) with z = distance along the view to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray through a viewport point, starting on the near clip plane.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var onNear = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, nearClipPlane));
        if (orthographic)
            return new Ray(onNear, transform.forward);
        return new Ray(onNear, onNear - transform.position);
    }

    /// <summary>The ray through a screen point (pixels, bottom-left origin), starting on the near clip plane.</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    protected internal override void OnEnable() => live.Add(this);

    protected internal override void OnDisable() => live.Remove(this);
}

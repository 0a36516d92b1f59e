using System.Collections;
using System.Numerics;
using Engine;

/// <summary>
/// Root of the overlay scene: over a blurred still of the game it shows the bullet selection wheel or the
/// new-bullet view, with its own camera and its own physics world, which it steps itself. It is its own
/// raycaster: presses are cast into the overlay's world and come back to it as pointer events. Its object's
/// active state is its visibility.
/// </summary>
public class OverlaySceneMain : BaseRaycaster, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private const float RaycastDistance = 1000;

    /// <summary>The overlay camera.</summary>
    public Camera? mainCamera;

    /// <summary>A quad facing the camera that shows the blurred still; scaled to fill the view at start.</summary>
    public Transform? backgroundScreen;

    public Material? backgroundMaterial;

    public NewBulletView? newBulletView;

    public BulletSelectionView? bulletSelectionView;

    /// <summary>
    /// Width over height of the screen the camera's field of view was chosen for. On other shapes the view is
    /// widened or narrowed so that the screen's shorter side sees what that screen's width saw: the bullets
    /// keep their size next to the overlay's text, which scales by the shorter side too.
    /// </summary>
    public float referenceAspect = 9f / 16f;

    /// <summary>How much more than the reference width a landscape screen's height sees: room for the title above the wheel.</summary>
    public float landscapeViewScale = 1.2f;

    private PhysicsScene? physicsScene;
    private GameObject? downObject;
    private Vector2 pointer;
    private static Mesh? quad;
    private float authoredFieldOfView;
    private Vector3 authoredCameraPosition;
    private float backgroundDepth;
    private float fittedAspect;

    public bool Visible => gameObject.activeSelf;

    /// <summary>The bullet chosen in the last selection, or none.</summary>
    public string? SelectedBulletName => bulletSelectionView?.SelectedBulletName;

    /// <summary>Whether the presented new bullet itself was tapped.</summary>
    public bool NewBulletClicked => newBulletView != null && newBulletView.BulletClicked;

    /// <summary>The object the current press went down on, or none.</summary>
    public GameObject? DownObject => downObject;

    /// <summary>Last pointer position seen by the raycast, in screen pixels.</summary>
    public Vector2 Pointer => pointer;

    /// <summary>Sorting order of the overlay's own canvases (titles, captions, close button): they take presses before the wheel.</summary>
    public const int CanvasSortingOrder = 20;

    /// <summary>
    /// The overlay wins over the game's own raycasters while it is shown (the game screen's canvas sorts at 0),
    /// but not over its own canvases' buttons.
    /// </summary>
    public override int sortOrderPriority => CanvasSortingOrder - 1;

    public override Camera? eventCamera => mainCamera;

    public void ManualStart()
    {
        if (mainCamera != null)
        {
            authoredFieldOfView = mainCamera.fieldOfView;
            authoredCameraPosition = mainCamera.transform.position;
            if (backgroundScreen != null)
                backgroundDepth = mainCamera.transform.InverseTransformPoint(backgroundScreen.position).Z;
        }
        if (backgroundScreen != null && backgroundScreen.GetComponent<MeshFilter>() is { sharedMesh: null } filter)
            filter.sharedMesh = quad ??= BuildQuad();
        FitView();
        bulletSelectionView?.ManualStart();
        Hide();
    }

    /// <summary>The vertical field of view that shows the reference screen's width across the shorter side of a screen of this aspect.</summary>
    public static float FieldOfViewFor(float authoredFieldOfView, float referenceAspect, float aspect, float landscapeScale)
    {
        var across = MathF.Tan(authoredFieldOfView * 0.5f * MathEx.Deg2Rad) * MathF.Min(referenceAspect, 1);
        if (aspect > 1)
            across *= landscapeScale;
        return 2 * MathF.Atan(across / MathF.Min(aspect, 1)) * MathEx.Rad2Deg;
    }

    /// <summary>Puts the camera back where it was authored, fits its view to the screen's shape, and the background to the view.</summary>
    public void FitView()
    {
        if (mainCamera == null)
            return;
        fittedAspect = mainCamera.aspect;
        mainCamera.transform.position = authoredCameraPosition;
        if (authoredFieldOfView > 0 && referenceAspect > 0)
            mainCamera.fieldOfView = FieldOfViewFor(authoredFieldOfView, referenceAspect, fittedAspect, landscapeViewScale);
        FitBackground();
    }

    /// <summary>Screen pixels one world unit spans at <paramref name="at"/>'s depth (at least 0.1) in <paramref name="camera"/>'s view.</summary>
    public static float PixelsPerUnitAt(Camera camera, Vector3 at)
    {
        var depth = MathF.Max(camera.transform.InverseTransformPoint(at).Z, 0.1f);
        return Screen.height / (2 * MathF.Tan(camera.fieldOfView * 0.5f * MathEx.Deg2Rad) * depth);
    }

    /// <summary>
    /// Zooms and shifts the camera so that one world unit at <paramref name="at"/>'s depth spans
    /// <paramref name="pixelsPerUnit"/> screen pixels and <paramref name="at"/> shows at <paramref name="screenPoint"/>.
    /// </summary>
    public void FrameView(Vector3 at, Vector2 screenPoint, float pixelsPerUnit)
    {
        if (mainCamera == null || pixelsPerUnit <= 0 || Screen.height <= 0)
            return;
        var t = mainCamera.transform;
        var local = t.InverseTransformPoint(at);
        if (local.Z <= 0)
            return;
        mainCamera.fieldOfView = 2 * MathF.Atan(Screen.height / (2 * pixelsPerUnit * local.Z)) * MathEx.Rad2Deg;
        var dx = local.X - (screenPoint.X - Screen.width * 0.5f) / pixelsPerUnit;
        var dy = local.Y - (screenPoint.Y - Screen.height * 0.5f) / pixelsPerUnit;
        t.position += t.right * dx + t.up * dy;
        FitBackground();
    }

    // The background fills the view at its depth, centred on the camera's axis.
    private void FitBackground()
    {
        if (backgroundScreen == null || mainCamera == null)
            return;
        var t = mainCamera.transform;
        var h = 2 * MathF.Tan(mainCamera.fieldOfView * 0.5f * MathEx.Deg2Rad) * backgroundDepth;
        backgroundScreen.position = t.position + t.forward * backgroundDepth;
        backgroundScreen.localScale = new Vector3(h * mainCamera.aspect, h, 1);
    }

    /// <summary>Steps the shown view.</summary>
    public void ManualUpdate(float dt)
    {
        if (mainCamera != null && mainCamera.aspect != fittedAspect)
            FitView();
        if (newBulletView != null && newBulletView.gameObject.activeSelf)
            newBulletView.ManualUpdate(dt);
        else if (bulletSelectionView != null && bulletSelectionView.gameObject.activeSelf)
            bulletSelectionView.ManualUpdate(dt);
    }

    /// <summary>Steps the shown view with the current press, then the overlay's own physics world.</summary>
    public void ManualFixedUpdate(float dt)
    {
        if (newBulletView != null && newBulletView.gameObject.activeSelf)
            newBulletView.ManualFixedUpdate(dt, downObject, pointer);
        else if (bulletSelectionView != null && bulletSelectionView.gameObject.activeSelf)
            bulletSelectionView.ManualFixedUpdate(dt, mainCamera, downObject, pointer);
        FindPhysicsScene()?.Simulate(dt);
    }

    /// <summary>Shows the selection wheel over <paramref name="blurred"/> until a bullet is chosen.</summary>
    public IEnumerator CoShowBulletSelection(RenderTexture? blurred, LevelTable table, SaveData saveData)
    {
        if (bulletSelectionView == null)
            yield break;
        Show(blurred);
        bulletSelectionView.gameObject.SetActive(true);
        yield return bulletSelectionView.CoShow(table, saveData);
        bulletSelectionView.gameObject.SetActive(false);
        Hide();
    }

    /// <summary>Presents a newly unlocked bullet over <paramref name="blurred"/> until the view is tapped.</summary>
    public IEnumerator CoShowNewBullet(RenderTexture? blurred, GameObject? bulletTemplate, string bulletName)
    {
        if (newBulletView == null)
            yield break;
        Show(blurred);
        newBulletView.gameObject.SetActive(true);
        yield return newBulletView.CoShow(bulletTemplate, bulletName);
        Hide();
    }

    public void Hide()
    {
        newBulletView?.gameObject.SetActive(false);
        bulletSelectionView?.gameObject.SetActive(false);
        gameObject.SetActive(false);
    }

    /// <summary>The nearest collider of the overlay's world under the pointer; the pointer position is kept in any case.</summary>
    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var world = FindPhysicsScene();
        if (world != null && mainCamera != null)
        {
            var ray = mainCamera.ScreenPointToRay(eventData.position);
            if (world.Raycast(ray.origin, ray.direction, out var hit, RaycastDistance, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide))
            {
                results.Add(new RaycastResult
                {
                    gameObject = hit.collider.gameObject,
                    module = this,
                    distance = hit.distance,
                    index = results.Count,
                    worldPosition = hit.point,
                    worldNormal = hit.normal,
                    screenPosition = eventData.position,
                });
            }
        }
        pointer = eventData.position;
    }

    /// <summary>
    /// A press begins: the views forget the travel of the previous press now, since a quick tap may be released
    /// before any tick has seen it.
    /// </summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        downObject = eventData.pointerCurrentRaycast.gameObject ?? gameObject;
        pointer = eventData.position;
        newBulletView?.BeginPress(pointer);
        bulletSelectionView?.BeginPress(pointer);
    }

    /// <summary>A release over the object the press went down on taps the bullet holder that owns it, if any.</summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        var under = eventData.pointerCurrentRaycast.gameObject;
        if (under != null && under == downObject && !under.IsDestroyed && Main.GetOwner<UiBulletHolder>(under.transform) is { } holder)
        {
            if (newBulletView != null && newBulletView.gameObject.activeSelf)
                newBulletView.OnClickBulletHolder(holder);
            if (bulletSelectionView != null && bulletSelectionView.gameObject.activeSelf)
                bulletSelectionView.OnClickBulletHolder(holder);
        }
        downObject = null;
    }

    /// <summary>Any tap closes the new-bullet view.</summary>
    public void OnPointerClick(PointerEventData eventData) => newBulletView?.OnClickBackground();

    private void Show(RenderTexture? blurred)
    {
        gameObject.SetActive(true);
        FitView();
        if (backgroundMaterial != null)
            backgroundMaterial.mainTexture = blurred;
    }

    private PhysicsScene? FindPhysicsScene() => physicsScene ??= gameObject.scene?.physicsScene;

    // A unit quad facing a camera that looks along +z.
    private static Mesh BuildQuad()
    {
        var m = new Mesh("Overlay background");
        m.SetVertices([new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)]);
        m.SetNormals([-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ]);
        m.SetUVs(0, [new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
        m.SetTriangles([0, 3, 2, 0, 2, 1], 0);
        return m;
    }
}

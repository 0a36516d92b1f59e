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

    private PhysicsScene? physicsScene;
    private GameObject? downObject;
    private Vector2 pointer;
    private static Mesh? quad;

    public bool Visible => gameObject.activeSelf;

    /// <summary>The bullet chosen in the last selection, or none.</summary>
    public string? SelectedBulletName => bulletSelectionView?.SelectedBulletName;

    /// <summary>Whether the presented new bullet itself was tapped.</summary>
    public bool NewBulletClicked => newBulletView != null && newBulletView.BulletClicked;

    /// <summary>The object the current press went down on, or none.</summary>
    public GameObject? DownObject => downObject;

    /// <summary>Last pointer position seen by the raycast, in screen pixels.</summary>
    public Vector2 Pointer => pointer;

    /// <summary>The overlay wins over the game's own raycasters while it is shown.</summary>
    public override int sortOrderPriority => int.MaxValue;

    public override Camera? eventCamera => mainCamera;

    public void ManualStart()
    {
        if (backgroundScreen != null && mainCamera != null)
        {
            if (backgroundScreen.GetComponent<MeshFilter>() is { sharedMesh: null } filter)
                filter.sharedMesh = quad ??= BuildQuad();
            var depth = mainCamera.transform.InverseTransformPoint(backgroundScreen.position).Z;
            var h = 2 * MathF.Tan(mainCamera.fieldOfView * 0.5f * MathEx.Deg2Rad) * depth;
            backgroundScreen.localScale = new Vector3(h * mainCamera.aspect, h, 1);
        }
        bulletSelectionView?.ManualStart();
        Hide();
    }

    /// <summary>Steps the shown view.</summary>
    public void ManualUpdate(float dt)
    {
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

using System.Collections;
using System.Numerics;
using Engine;

/// <summary>Presents one newly unlocked bullet spinning on its own; any tap closes it, a tap on the bullet also reports it.</summary>
public class NewBulletView : Component
{
    /// <summary>Turned about the view axis to show the bullet off.</summary>
    public Transform? bulletRoot;

    public UiBulletHolder? bulletHolder;

    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 360;

    /// <summary>A press whose finger travelled this share of the screen's shorter side or more is not a tap on the bullet.</summary>
    public float clickDistanceThreshold = 0.05f;

    /// <summary>Shows the new bullet's name.</summary>
    public Text? nameLabel;

    /// <summary>"Tap to continue", pulsing.</summary>
    public Text? prompt;

    /// <summary>"NEW BLADE!" above the bullet.</summary>
    public Text? title;

    /// <summary>Radius of the circle the spinning bullet fills, as a share of the screen's shorter side (less where the title is nearer).</summary>
    public float slotRadius = 0.2f;

    /// <summary>Room between the bullet's circle and the title and name, in canvas units.</summary>
    public float layoutGap = 16;

    [NonSerialized] public bool end;

    private float shownTime;
    private Vector3 authoredHolderScale;
    private Vector2 laidOutScreen;

    private GameObject? prevDownObject;
    private float dragDistance;
    private Vector2 prevPointer;

    /// <summary>Whether the bullet itself was tapped in the last presentation.</summary>
    public bool BulletClicked { get; private set; }

    public float DragDistance => dragDistance;

    public void ManualStart() { }

    /// <summary>Shows the bullet until the view is tapped, then takes it away.</summary>
    public IEnumerator CoShow(GameObject? bulletTemplate, string bulletName)
    {
        BulletClicked = false;
        shownTime = 0;
        if (nameLabel != null)
            nameLabel.text = bulletName;
        bulletHolder?.InstantiateBullet(bulletTemplate, bulletName, false, null);
        Layout();
        end = false;
        while (!end)
            yield return null;
        bulletHolder?.DestroyBullet();
    }

    public void ManualUpdate(float dt)
    {
        if (Screen.width != laidOutScreen.X || Screen.height != laidOutScreen.Y)
            Layout();
        shownTime += dt;
        prompt?.SetAlpha(0.75f + 0.25f * MathF.Cos(shownTime * 4));
        if (bulletRoot != null)
            bulletRoot.localRotation = Quaternion.Normalize(bulletRoot.localRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotationSpeed * dt * MathEx.Deg2Rad));
    }

    /// <summary>
    /// Scales the bullet to fill its circle however it turns (no wider than the screen allows below the title) and
    /// hangs its name below that circle.
    /// </summary>
    private void Layout()
    {
        laidOutScreen = new Vector2(Screen.width, Screen.height);
        var camera = GetComponentInParent<OverlaySceneMain>()?.mainCamera;
        if (bulletHolder == null || camera == null || nameLabel?.canvas is not { } canvas)
            return;
        var holder = bulletHolder.transform;
        if (authoredHolderScale == Vector3.Zero)
            authoredHolderScale = holder.localScale;
        holder.localScale = authoredHolderScale;
        canvas.UpdateLayout();
        var k = canvas.scaleFactor;
        var gap = layoutGap * k;
        var centre = camera.WorldToScreenPoint(holder.position);
        var radius = MathF.Min(Screen.width, Screen.height) * slotRadius;
        if (title?.rectTransform is { } t)
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            t.GetWorldCorners(corners);
            radius = MathF.Max(MathF.Min(radius, MathF.Min(corners[0].Y, corners[2].Y) - gap - centre.Y), gap);
        }
        var pixelsPerUnit = OverlaySceneMain.PixelsPerUnitAt(camera, holder.position);
        var reach = bulletHolder.Reach(camera) * MathF.Abs(holder.lossyScale.X);
        holder.localScale = authoredHolderScale * (radius / (reach * pixelsPerUnit));
        if (nameLabel.rectTransform is { } n)
        {
            n.pivot = new Vector2(0.5f, 1);
            n.anchoredPosition = new Vector2(0, (centre.Y - Screen.height * 0.5f - radius - gap) / k);
        }
    }

    /// <summary>Measures how far the finger of the current press has travelled.</summary>
    public void ManualFixedUpdate(float dt, GameObject? downObject, Vector2 pointer)
    {
        if (downObject != null)
        {
            if (prevDownObject == null)
            {
                prevPointer = pointer;
                dragDistance = 0;
            }
            dragDistance += Vector2.Distance(pointer, prevPointer) / Math.Min(Screen.width, Screen.height);
        }
        prevDownObject = downObject;
        prevPointer = pointer;
    }

    /// <summary>Starts measuring a new press at <paramref name="at"/>.</summary>
    public void BeginPress(Vector2 at)
    {
        dragDistance = 0;
        prevPointer = at;
    }

    public void OnClickBulletHolder(UiBulletHolder holder)
    {
        if (dragDistance >= clickDistanceThreshold)
            return;
        BulletClicked = true;
        end = true;
    }

    /// <summary>Any tap closes the view.</summary>
    public void OnClickBackground() => end = true;
}

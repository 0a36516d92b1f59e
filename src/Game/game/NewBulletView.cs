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

    [NonSerialized] public bool end;

    private float shownTime;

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
        end = false;
        while (!end)
            yield return null;
        bulletHolder?.DestroyBullet();
    }

    public void ManualUpdate(float dt)
    {
        shownTime += dt;
        prompt?.SetAlpha(0.75f + 0.25f * MathF.Cos(shownTime * 4));
        if (bulletRoot != null)
            bulletRoot.localRotation = Quaternion.Normalize(bulletRoot.localRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotationSpeed * dt * MathEx.Deg2Rad));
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

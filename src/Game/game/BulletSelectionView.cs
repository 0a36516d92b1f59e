using System.Collections;
using System.Numerics;
using Engine;

/// <summary>
/// The bullet selection wheel: every unlocked or already shown bullet kind on a ring that a rigid body
/// carries; the wheel follows the finger's angular speed while pressed, spins on freely after release, and a
/// tap on an unlocked bullet chooses it.
/// </summary>
public partial class BulletSelectionView : Component
{
    private const float MaxWheelAngularVelocity = 100;

    /// <summary>Holds the wheel; moved down by a share of the radius.</summary>
    public Transform? bulletsRoot;

    /// <summary>The holders are placed under it.</summary>
    public Transform? rotationCenter;

    /// <summary>Spacing of neighbouring bullets.</summary>
    public float interval = 1;

    /// <summary>Carries the wheel and spins about the view axis.</summary>
    public Rigidbody? rotationBody;

    public PidSettings centerPidSettings = new();
    public PidSettings rotationPidSettings = new();

    /// <summary>Rate per second at which the goal speed follows the finger.</summary>
    public float velocitySmoothing = 4;

    /// <summary>Shown on bullets that are not unlocked yet.</summary>
    public Material? lockedMaterial;

    /// <summary>A press whose finger travelled this share of the screen's shorter side or more is a spin, not a tap.</summary>
    public float clickDistanceThreshold = 0.01f;

    /// <summary>Closes the wheel without choosing.</summary>
    public DownButton? closeButton;

    /// <summary>
    /// An inactive caption copied under each bullet: its name; for a locked one its children show a lock over the
    /// bullet (an image) and when it unlocks (a text).
    /// </summary>
    public Text? nameLabelTemplate;

    /// <summary>The overlay camera, for placing the captions under the bullets.</summary>
    public Camera? labelCamera;

    [NonSerialized] public bool end;

    private readonly List<UiBulletHolder> bulletHolders = new();
    private readonly List<Text> nameLabels = new();
    private readonly List<string> names = new();
    private float radius;
    private GameObject? prevDownObject;
    private PidController3? centerPid;
    private PidController1? rotationPid;
    private float rotationSpeedGoal;
    private float prevTheta;
    private Vector2 prevPointer;
    private float dragDistance;

    /// <summary>The bullet chosen in the last selection, or none.</summary>
    public string? SelectedBulletName { get; private set; }

    public IReadOnlyList<UiBulletHolder> BulletHolders => bulletHolders;

    /// <summary>The captions of the shown bullets, in the holders' order.</summary>
    public IReadOnlyList<Text> NameLabels => nameLabels;

    /// <summary>Goal of the wheel's angular speed about the view axis, rad/s.</summary>
    public float RotationSpeedGoal => rotationSpeedGoal;

    /// <summary>Finger travel of the current (or last) press in units of the screen's shorter side.</summary>
    public float DragDistance => dragDistance;

    public void ManualStart()
    {
        bulletHolders.Clear();
        centerPid = new PidController3(centerPidSettings);
        rotationPid = new PidController1(rotationPidSettings);
        if (rotationBody != null)
            rotationBody.maxAngularVelocity = MaxWheelAngularVelocity;
    }

    /// <summary>The captions follow their spinning bullets; the close button ends the selection with no choice.</summary>
    public void ManualUpdate(float dt)
    {
        if (closeButton != null && closeButton.PopClicked() && !end)
        {
            Main.Instance?.SoundManager?.PlaySe("キャンセル4", -9, false, true, 1, 0, false);
            SelectedBulletName = null;
            end = true;
        }
        if (labelCamera == null || bulletHolders.Count == 0)
            return;
        if (Screen.width != laidOutScreen.X || Screen.height != laidOutScreen.Y)
            Layout();
        PlaceCaptions();
    }

    /// <summary>
    /// The line under a bullet's name: when a locked bullet unlocks, "from level 9" (levels count from 1; nothing when it
    /// never unlocks); "in use" under the bullet the player throws now; nothing under the others.
    /// </summary>
    private static string CaptionLine(bool locked, bool inUse, int unlockLevelIndex) =>
        locked ? unlockLevelIndex >= 0 ? "from level " + (unlockLevelIndex + 1) : "" : inUse ? "in use" : "";

    private void AddLabel(string name, bool locked, bool inUse, int unlockLevelIndex)
    {
        if (nameLabelTemplate == null)
            return;
        var go = GameObject.Instantiate(nameLabelTemplate.gameObject, nameLabelTemplate.transform.parent);
        go.name = "Caption " + name;
        var text = go.GetComponent<Text>()!;
        text.text = name;
        if (locked)
            text.color = new Color(0.86f, 0.88f, 0.92f, 1); // the lock over the bullet carries the locked grey
        else if (inUse)
            text.color = GameScene.Accent;
        if (LockIcon(text) is { } icon)
            icon.gameObject.SetActive(locked);
        if (UnlockText(text) is { } unlock)
        {
            unlock.text = CaptionLine(locked, inUse, unlockLevelIndex);
            if (!locked && inUse)
                unlock.color = GameScene.Accent;
            unlock.gameObject.SetActive(unlock.text.Length > 0);
        }
        go.SetActive(true);
        nameLabels.Add(text);
    }

    /// <summary>Wheel radius for n bullets spaced <paramref name="spacing"/> apart, in a straight line or along the circle.</summary>
    public static float Radius(int n, float spacing, bool polygonal)
    {
        // One bullet sits in the middle; the polygonal rule would divide by sin π.
        if (n < 2)
            return 0;
        return polygonal ? spacing / (2 * MathF.Sin(MathF.PI / n)) : n * spacing / (2 * MathF.PI);
    }

    /// <summary>Builds the wheel from the table and the save, then waits until a bullet is chosen; the wheel is torn down after.</summary>
    public IEnumerator CoShow(LevelTable table, SaveData saveData)
    {
        bulletHolders.Clear();
        SelectedBulletName = null;
        if (rotationBody != null)
            rotationBody.angularVelocity = Vector3.Zero;

        names.Clear();
        bulletExtents.Clear();
        for (var i = 0; i < table.GetBulletNameCount(); i++)
        {
            var name = table.GetBulletNameByIndex(i);
            if (name != null && !names.Contains(name) && (saveData.IsBulletUnlocked(name) || table.IsBulletUnveiled(name, saveData.LevelIndex)))
                names.Add(name);
        }

        var n = names.Count;
        var r = radius = Radius(n, interval * table.bulletSelectionIntervalMultiplier, table.bulletSelectionPolygonalInterval);
        if (bulletsRoot != null)
        {
            var p = bulletsRoot.localPosition;
            bulletsRoot.localPosition = new Vector3(p.X, -table.bulletSelectionYOffset * r, p.Z);
        }

        var parent = rotationCenter != null ? rotationCenter : transform;
        for (var i = 0; i < n; i++)
        {
            var go = new GameObject("BulletHolder_" + i) { layer = parent.gameObject.layer };
            go.transform.SetParent(parent, false);
            var theta = 2 * MathF.PI * i / n + MathF.PI;
            go.transform.SetLocalPositionAndRotation(
                new Vector3(r * MathF.Cos(theta), r * MathF.Sin(theta), 0),
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, theta - MathF.PI / 2));
            var holder = go.AddComponent<UiBulletHolder>();
            bulletHolders.Add(holder);
            var locked = !saveData.IsBulletUnlocked(names[i]);
            holder.InstantiateBullet(table.LoadBulletTemplate(names[i]), names[i], locked, lockedMaterial);
            bulletExtents.Add(holder.Reach(labelCamera));
            AddLabel(names[i], locked, names[i] == saveData.UsingBulletName, table.GetBulletUnlockLevelIndex(names[i]));
        }
        // The captions' canvas was inactive until now: lay it out first, so they stand under their bullets from the first frame.
        nameLabelTemplate?.canvas?.UpdateLayout();
        Layout();
        ManualUpdate(0);

        closeButton?.PopClicked(); // a press left over from before the wheel opened does not close it
        end = false;
        while (!end)
            yield return null;

        for (var i = 0; i < bulletHolders.Count; i++)
        {
            bulletHolders[i].DestroyBullet();
            Destroy(bulletHolders[i].gameObject);
        }
        bulletHolders.Clear();
        for (var i = 0; i < nameLabels.Count; i++)
            Destroy(nameLabels[i].gameObject);
        nameLabels.Clear();
    }

    /// <summary>Turns the wheel after the finger and keeps it centred; call every fixed tick while the view is shown.</summary>
    public void ManualFixedUpdate(float dt, Camera? camera, GameObject? downObject, Vector2 pointer)
    {
        var body = rotationBody;
        if (body == null || camera == null || centerPid == null || rotationPid == null)
            return;
        var center = body.transform.position;
        var ray = camera.ScreenPointToRay(pointer);
        var hit = ray.origin;
        if (MathF.Abs(ray.direction.Z) > 1e-6f)
            hit = ray.origin + ray.direction * ((center.Z - ray.origin.Z) / ray.direction.Z);
        var theta = MathF.Atan2(hit.Y - center.Y, hit.X - center.X);

        var omega = 0f;
        if (downObject != null)
        {
            if (prevDownObject == null)
            {
                prevTheta = theta;
                prevPointer = pointer;
                dragDistance = 0;
            }
            omega = WrapAngle(theta - prevTheta);
            var spin = rotationPid.Update(body.angularVelocity.Z, rotationSpeedGoal, dt, 1, 0);
            body.AddTorque(new Vector3(0, 0, spin), ForceMode.Acceleration);
            dragDistance += Vector2.Distance(pointer, prevPointer) / Math.Min(Screen.width, Screen.height);
            if (dt > 0)
                omega /= dt;
        }
        rotationSpeedGoal += (omega - rotationSpeedGoal) * Math.Clamp(velocitySmoothing * dt, 0, 1);

        var pull = centerPid.Update(body.transform.localPosition, Vector3.Zero, dt, 1, 0);
        body.AddForce(pull, ForceMode.Acceleration);

        prevDownObject = downObject;
        prevTheta = theta;
        prevPointer = pointer;
    }

    /// <summary>Starts measuring a new press at <paramref name="at"/>.</summary>
    public void BeginPress(Vector2 at)
    {
        dragDistance = 0;
        prevPointer = at;
    }

    /// <summary>A tap (not a spin) on an unlocked bullet chooses it and closes the wheel; a locked one beeps.</summary>
    public void OnClickBulletHolder(UiBulletHolder holder)
    {
        if (dragDistance >= clickDistanceThreshold)
            return;
        if (holder.Locked)
        {
            Main.Instance?.SoundManager?.PlaySe("ビープ音2", -6, false, true, 1, 0, false);
            return;
        }
        SelectedBulletName = holder.BulletName;
        end = true;
    }

    public void OnClickBackground() { }

    /// <summary>The angle wrapped into (−π, π].</summary>
    public static float WrapAngle(float a)
    {
        a %= 2 * MathF.PI;
        if (a > MathF.PI)
            a -= 2 * MathF.PI;
        else if (a <= -MathF.PI)
            a += 2 * MathF.PI;
        return a;
    }
}

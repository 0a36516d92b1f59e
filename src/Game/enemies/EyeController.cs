using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Engine;

/// <summary>
/// One eye: an eyeball body turned towards a target by a rotation controller, an iris scaled with the enemy's
/// shock and, on the main eye, a lid that opens to a wedge between two angles and blinks at random.
/// </summary>
public class EyeController : Component
{
    /// <summary>Lid mesh resolution D: D − 1 latitude rings of 2D + 1 vertices.</summary>
    [Range(3, 256)]
    public int eyeLidMeshDivision = 32;

    /// <summary>Lower edge of the lid opening, degrees.</summary>
    public float eyeLidOpenAngleBottom = -90;

    /// <summary>Upper edge of the opening when fully open, degrees.</summary>
    public float eyeLidOpenAngleTop = 90;

    /// <summary>Blinks per second (a probability rate).</summary>
    public float blinkFrequency = 1;

    /// <summary>Lid speed in degrees per second.</summary>
    public float blinkSpeed = 1800;

    public Rigidbody? eyeBall;
    public MeshFilter? eyeLidMeshFilter;
    public Renderer? eyeLidRenderer;
    public PidSettings eyeBallPidSettings = new();

    /// <summary>Scaled in x and y by the iris scale.</summary>
    public Transform? iris;

    private PidControllerRotation? eyeBallPid;
    private EyeLid? eyeLid;
    private bool closing;
    private float eyeLidOpenAngleTopCurrent;
    private EyeController? mainEye;
    private Vector3 initialIrisScale = Vector3.One;
    private Vector3? fixedRelativeTarget;

    /// <summary>The lid mesh this eye owns (main eye only).</summary>
    public Mesh? EyeLidMesh => eyeLid?.mesh;

    public float EyeLidOpenAngleTop => eyeLidOpenAngleTop;

    public float EyeLidOpenAngleBottom => eyeLidOpenAngleBottom;

    /// <summary>The lid's current upper edge, degrees: the top when open, the bottom when shut.</summary>
    public float EyeLidOpenAngleTopCurrent => eyeLidOpenAngleTopCurrent;

    public bool Closing => closing;

    /// <param name="mainEye">The eye whose lid this one shows; none makes this the main eye, owning the lid.</param>
    public void ManualStart(EyeController? mainEye)
    {
        this.mainEye = mainEye;
        eyeBallPid = new PidControllerRotation(eyeBallPidSettings, Quaternion.Identity);
        if (eyeBall != null)
            eyeBall.maxAngularVelocity = 314.15927f;
        if (mainEye == null)
            eyeLid = new EyeLid(eyeLidMeshDivision, eyeLidMeshFilter);
        eyeLidOpenAngleTopCurrent = eyeLidOpenAngleTop;
        if (iris != null)
            initialIrisScale = iris.localScale;
    }

    /// <summary>Turns the eyeball towards <paramref name="target"/>, or towards the fixed relative target when one is set.</summary>
    public void ManualFixedUpdate(float deltaTime, Vector3 target)
    {
        if (eyeBall == null || eyeBallPid == null)
            return;
        if (fixedRelativeTarget.HasValue)
            target = transform.TransformPoint(fixedRelativeTarget.Value);
        var goal = MathEx.LookRotation(target - eyeBall.position, transform.up);
        var torque = eyeBallPid.Update(eyeBall.rotation, goal, deltaTime, 1, 0);
        eyeBall.AddTorque(torque, ForceMode.Acceleration);
    }

    public void SetIrisScale(float scale)
    {
        if (iris != null)
            iris.localScale = new Vector3(initialIrisScale.X * scale, initialIrisScale.Y * scale, initialIrisScale.Z);
    }

    public void SetBlinkFrequency(float value) => blinkFrequency = value;

    /// <summary>From now on the eye looks at this point of its own local space instead of the target it is given.</summary>
    public void SetFixedRelativeTarget(Vector3 target) => fixedRelativeTarget = target;

    public void ResetFixedRelativeTarget() => fixedRelativeTarget = null;

    public void OpenImmediately()
    {
        closing = false;
        eyeLidOpenAngleTopCurrent = eyeLidOpenAngleTop;
    }

    /// <summary>Shuts the lid: it lands on the bottom edge with the next update.</summary>
    public void CloseImmediately()
    {
        closing = true;
        eyeLidOpenAngleTopCurrent = eyeLidOpenAngleBottom + 1;
    }

    public void SetEyeLidOpenAngles(float top, float bottom)
    {
        eyeLidOpenAngleTop = top;
        eyeLidOpenAngleBottom = bottom;
    }

    public void ReplaceLidMaterial(Material material)
    {
        if (eyeLidRenderer != null)
            eyeLidRenderer.sharedMaterial = material;
    }

    /// <summary>Blinking on the main eye; a secondary eye just shows the main eye's lid.</summary>
    public void ManualUpdate(float deltaTime)
    {
        if (mainEye != null)
        {
            if (eyeLidMeshFilter != null)
                eyeLidMeshFilter.sharedMesh = mainEye.EyeLidMesh;
            return;
        }
        var t = eyeLidOpenAngleTopCurrent;
        if (closing)
        {
            t -= blinkSpeed * deltaTime;
            if (t < eyeLidOpenAngleBottom)
            {
                t = eyeLidOpenAngleBottom;
                closing = false;
            }
        }
        else if (t >= eyeLidOpenAngleTop)
        {
            if (SharedRandom.Value < blinkFrequency * deltaTime)
                closing = true;
        }
        else
            t = MathF.Min(t + blinkSpeed * deltaTime, eyeLidOpenAngleTop);
        eyeLidOpenAngleTopCurrent = t;
        eyeLid?.UpdateMesh(t - eyeLidOpenAngleBottom, eyeLidOpenAngleBottom);
    }
}

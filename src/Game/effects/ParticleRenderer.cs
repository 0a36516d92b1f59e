using System.Numerics;
using Engine;

/// <summary>
/// The hit-spark system: a fixed pool of particles in a ring buffer that game code fills with <see cref="Emit"/>
/// and that flies on, slows down and shrinks every frame. The step can run as a job on the per-frame worker
/// pool, in which case the picture lags the simulation by one frame.
/// </summary>
public class ParticleRenderer : TriangleParticleRenderer
{
    /// <summary>Authored pool settings.</summary>
    [Serializable]
    public class Settings
    {
        /// <summary>Where idle particles are parked.</summary>
        public Vector3 invisiblePosition = new(0, -1000, 0);

        public int particleCount = 100;

        /// <summary>Velocity damping rate per second.</summary>
        public float airResistance = 1;

        /// <summary>Radius shrink rate per second.</summary>
        public float decay = 1;

        /// <summary>Not read by the renderer.</summary>
        public float permutation = 1e-4f;
    }

    private Vector3[]? positions;
    private Vector3[]? velocities;
    private Color32[]? colors;
    private float[]? radii;
    private Settings? settings;
    private int nextIndex;
    private Vector3 cameraPos;
    private Matrix4x4 toView;
    private float lastDeltaTime;
    private ProfileSampler? sampler;
    private Action? updateAction;

    // The pool the last particle job went to, until that job is known to be finished.
    private SimpleThreadPool? runningOn;

    /// <summary>Slot the next particle goes to.</summary>
    public int NextIndex => nextIndex;

    public ReadOnlySpan<Vector3> Positions => positions;

    public ReadOnlySpan<Vector3> Velocities => velocities;

    public ReadOnlySpan<Color32> Colors => colors;

    public ReadOnlySpan<float> Radii => radii;

    /// <summary>Camera position of the last step.</summary>
    public Vector3 CameraPos => cameraPos;

    /// <summary>World-to-camera matrix of the last step.</summary>
    public Matrix4x4 ToView => toView;

    /// <summary>Time spent in the particle step.</summary>
    public ProfileSampler? StepSampler => sampler;

    /// <summary>Allocates the pool and parks every particle; called once by the root object.</summary>
    public void ManualStart(Settings? settings)
    {
        this.settings = settings;
        if (settings != null && settings.particleCount > 0)
        {
            var n = settings.particleCount;
            positions = new Vector3[n];
            velocities = new Vector3[n];
            colors = new Color32[n];
            radii = new float[n];
            Array.Fill(positions, settings.invisiblePosition);
            Array.Fill(velocities, TerminalVelocity());
            ManualStart(positions, colors, radii, CalcBounds(), null);
        }
        sampler ??= new ProfileSampler("ParticleRenderer.UpdateParticles");
        updateAction ??= UpdateParticles;
    }

    /// <summary>Puts one particle over the oldest one; ignored while hidden or not started.</summary>
    public void Emit(Vector3 position, Vector3 velocity, Color32 color, float particleRadius)
    {
        if (positions == null || !Visible)
            return;
        // The step of the previous frame may still run on a worker; it owns the arrays until it is done.
        CompleteJob();
        positions[nextIndex] = position;
        velocities![nextIndex] = velocity;
        colors![nextIndex] = color;
        radii![nextIndex] = particleRadius;
        nextIndex = nextIndex + 1 >= positions.Length ? 0 : nextIndex + 1;
    }

    /// <summary>
    /// One frame: draws what the previous job computed and queues the next step on <paramref name="threadPool"/>,
    /// or, without a pool, steps and draws now. The caller has waited for the pool's previous jobs.
    /// </summary>
    public void ManualUpdate(float deltaTime, SimpleThreadPool? threadPool)
    {
        if (positions == null || !Visible)
            return;
        CompleteJob();
        SetBounds(CalcBounds());
        if (camera != null)
        {
            cameraPos = camera.transform.position;
            toView = camera.worldToCameraMatrix;
        }
        lastDeltaTime = deltaTime;
        if (threadPool != null)
        {
            ManualUpdate();
            runningOn = threadPool;
            threadPool.AddJob(updateAction!);
        }
        else
        {
            UpdateParticles();
            ManualUpdate(positions, colors, radii);
        }
    }

    /// <summary>Parks every particle with no velocity (colours and radii stay) and restarts the ring at slot 0.</summary>
    public void Clear()
    {
        if (positions == null)
            return;
        CompleteJob();
        Array.Fill(positions, settings!.invisiblePosition);
        Array.Clear(velocities!);
        nextIndex = 0;
    }

    /// <summary>World gravity over the damping rate (at least 0.01 per second).</summary>
    public Vector3 TerminalVelocity() => Physics.gravity / MathF.Max(settings?.airResistance ?? 1, 0.01f);

    /// <summary>The camera's view box out to its far clip distance.</summary>
    public Bounds CalcBounds() => CalcBounds(camera != null ? camera.farClipPlane : 0);

    /// <summary>Damps, moves and shrinks every particle by the last frame time, then fills the vertex array.</summary>
    public void UpdateParticles()
    {
        if (positions == null)
            return;
        sampler?.Begin();
        var dt = lastDeltaTime;
        var k = Math.Clamp(1 - dt * settings!.airResistance, 0, 1);
        var d = dt * settings.decay;
        var s = d < 0 ? 1 : 1 - MathF.Min(d, 1);
        var p = positions;
        var v = velocities!;
        var r = radii!;
        for (var i = 0; i < p.Length; i++)
        {
            v[i] *= k;
            p[i] += dt * v[i];
            r[i] *= s;
        }
        sampler?.End();
        UpdateVertices(p, colors, r);
    }

    private void CompleteJob()
    {
        if (runningOn == null)
            return;
        runningOn.Wait();
        runningOn = null;
    }

    protected override void OnDestroy()
    {
        CompleteJob();
        base.OnDestroy();
    }
}

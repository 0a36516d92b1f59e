/*
 * Times three PID controllers on the same series of 1,000 poses: the whole rotation, its x, y and
 * z as a vector, and x alone. Setup makes the controllers once and nothing resets them between
 * invocations, so any state they keep from the last pose meets the first pose of the next run.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vornak;

/// <summary>Cost of one controller step; the rotation controller runs once per driven body part per physics tick.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class ControlBenchmarks
{
    /// <summary>
    /// Sizes the pose array and also divides the measured time, so results read as cost per step;
    /// loop length and divisor must stay equal.
    /// </summary>
    private const int StepsPerInvoke = 1000;

    private readonly PidSettings gains = new(8, 0.5f, 0.3f, 0.1f);
    private PidControllerRotation rotation = null!;
    private PidController3 vector = null!;
    private PidController1 scalar = null!;
    private readonly Quaternion[] poses = new Quaternion[StepsPerInvoke];
    private readonly Quaternion goal = Quaternion.CreateFromYawPitchRoll(0.7f, -0.4f, 0.2f);

    [GlobalSetup]
    public void Setup()
    {
        rotation = new PidControllerRotation(gains, Quaternion.CreateFromYawPitchRoll(0.1f, 0.2f, 0.3f));
        vector = new PidController3(gains);
        scalar = new PidController1(gains);
        // Small steps make a smooth motion; yaw ends at 2.997, just short of half a turn.
        for (var i = 0; i < poses.Length; i++)
            poses[i] = Quaternion.CreateFromYawPitchRoll(i * 0.003f, i * 0.002f, -i * 0.001f);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = StepsPerInvoke)]
    public Vector3 RotationUpdate()
    {
        var sum = Vector3.Zero;
        for (var i = 0; i < poses.Length; i++)
            sum += rotation.Update(poses[i], goal, 0.02f, 0.5f, 0.2f);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = StepsPerInvoke)]
    public Vector3 Vector3Update()
    {
        var sum = Vector3.Zero;
        // Quaternion parts serve as plain numbers here. Their length is at most 1 and the goal's
        // is about 1.73, so the error never reaches zero.
        for (var i = 0; i < poses.Length; i++)
            sum += vector.Update(new Vector3(poses[i].X, poses[i].Y, poses[i].Z), Vector3.One, 0.02f, 0.5f, 0.2f);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = StepsPerInvoke)]
    public float ScalarUpdate()
    {
        var sum = 0f;
        for (var i = 0; i < poses.Length; i++)
            sum += scalar.Update(poses[i].X, 1, 0.02f, 0.5f, 0.2f);
        return sum;
    }
}

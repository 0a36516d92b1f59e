namespace Vornak;

internal static class PidMath
{
    /// <summary>Share of the error integral kept this step: a negative leak is none, a leak of 1 or more wipes it.</summary>
    public static float Keep(float eSumDecay, float deltaTime)
    {
        var d = eSumDecay * deltaTime;
        return d < 0 ? 1 : 1 - MathF.Min(d, 1);
    }
}

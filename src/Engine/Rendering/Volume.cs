namespace Engine;

/// <summary>One kind of post-processing override a volume profile carries; applied only while <see cref="active"/>.</summary>
public abstract class VolumeComponent
{
    public bool active = true;
}

/// <summary>Colour grading of the final picture, applied in this order: exposure, contrast, colour filter, saturation.</summary>
public sealed class ColorAdjustments : VolumeComponent
{
    /// <summary>Exposure change in stops (the picture is multiplied by 2^postExposure).</summary>
    public float postExposure;
    /// <summary>-100 (flat grey) to 100 (doubled contrast about mid-grey).</summary>
    public float contrast;
    /// <summary>Multiplies the picture.</summary>
    public Color colorFilter = Color.white;
    /// <summary>-100 (greyscale) to 100 (doubled saturation).</summary>
    public float saturation;
}

/// <summary>The overrides a volume applies; one slot per kind.</summary>
public sealed class VolumeProfile
{
    public ColorAdjustments? colorAdjustments;

    /// <summary>The override of kind <typeparamref name="T"/> when the profile has one.</summary>
    public bool TryGet<T>(out T component) where T : VolumeComponent
    {
        if (colorAdjustments is T c)
        {
            component = c;
            return true;
        }
        component = null!;
        return false;
    }

    /// <summary>Adds (or returns the existing) override of kind <typeparamref name="T"/>.</summary>
    public T Add<T>() where T : VolumeComponent, new()
    {
        if (TryGet<T>(out var existing))
            return existing;
        var c = new T();
        if (c is ColorAdjustments ca)
            colorAdjustments = ca;
        return c;
    }
}

/// <summary>
/// Post-processing settings applied to what cameras draw. Global volumes apply everywhere; among live global
/// volumes the highest <see cref="priority"/> wins (ties: the one that became live last).
/// </summary>
public sealed class Volume : Component
{
    private static readonly LiveList<Volume> live = new();

    /// <summary>Applies everywhere; local volumes are not supported and never apply.</summary>
    public bool isGlobal = true;
    /// <summary>0..1: how strongly the overrides apply.</summary>
    public float weight = 1f;
    public float priority;
    public VolumeProfile? profile;

    public static IReadOnlyList<Volume> liveVolumes => live.Items;

    /// <summary>The colour adjustments in force and their weight: the winning global volume's active override, or none.</summary>
    public static ColorAdjustments? GetColorAdjustments(out float weight)
    {
        Volume? best = null;
        ColorAdjustments? result = null;
        for (var i = 0; i < live.Count; i++)
        {
            var v = live[i];
            if (!v.isGlobal || v.weight <= 0 || v.profile?.colorAdjustments is not { active: true } ca)
                continue;
            if (best == null || v.priority >= best.priority)
            {
                best = v;
                result = ca;
            }
        }
        weight = best == null ? 0 : Math.Clamp(best.weight, 0f, 1f);
        return result;
    }

    protected internal override void OnEnable() => live.Add(this);

    protected internal override void OnDisable() => live.Remove(this);
}

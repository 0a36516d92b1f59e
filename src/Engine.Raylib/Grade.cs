using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>The colour adjustments of the winning global volume, as the 3D programs apply them.</summary>
internal struct GradeSetup
{
    public float exposure, contrast, saturation;
    public Vector3 filter;
    /// <summary>How much of the adjusted colour replaces the original (0 = no grade).</summary>
    public float weight;
}

/// <summary>
/// The colour grade (exposure, contrast, colour filter, saturation) applied at the end of every 3D program
/// instead of in a full-screen pass over the finished picture: on software GL that pass cost as much as a
/// tenth of the frame. The adjustments are linear (contrast affine), so grading each surface before blending
/// gives the picture a pass after it would; only glow that adds up (particles) shifts slightly under contrast.
/// </summary>
internal static unsafe class Grade
{
    public const string Glsl = """
        // x exposure, y contrast, z saturation, w weight (0 = no grade).
        uniform vec4 uGrade;
        uniform vec3 uGradeFilter;
        vec3 Graded(vec3 src) {
            if (uGrade.w <= 0.0)
                return src;
            vec3 c = (src * uGrade.x - 0.5) * uGrade.y + 0.5;
            c *= uGradeFilter;
            float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = max(vec3(luma) + (c - vec3(luma)) * uGrade.z, 0.0);
            return mix(src, c, uGrade.w);
        }
        """;

    public struct Locations
    {
        public int grade, filter;
    }

    public static Locations Locate(Raylib_cs.Shader shader) => new()
    {
        grade = RL.GetShaderLocation(shader, "uGrade"),
        filter = RL.GetShaderLocation(shader, "uGradeFilter"),
    };

    /// <summary>Sets the grade uniforms of the bound program.</summary>
    public static void Set(in Locations at, in GradeSetup g)
    {
        var v = new Vector4(g.exposure, g.contrast, g.saturation, g.weight);
        Rlgl.SetUniform(at.grade, &v, (int)ShaderUniformDataType.Vec4, 1);
        var f = g.filter;
        Rlgl.SetUniform(at.filter, &f, (int)ShaderUniformDataType.Vec3, 1);
    }

    /// <summary>The grade of <paramref name="adjustments"/> at <paramref name="weight"/>; none without adjustments.</summary>
    public static GradeSetup From(ColorAdjustments? adjustments, float weight)
    {
        if (adjustments == null || weight <= 0f)
            return new GradeSetup { exposure = 1, contrast = 1, saturation = 1, filter = Vector3.One };
        return new GradeSetup
        {
            exposure = MathF.Pow(2f, adjustments.postExposure),
            contrast = 1f + Math.Clamp(adjustments.contrast, -100f, 100f) / 100f,
            saturation = 1f + Math.Clamp(adjustments.saturation, -100f, 100f) / 100f,
            filter = new Vector3(adjustments.colorFilter.r, adjustments.colorFilter.g, adjustments.colorFilter.b),
            weight = Math.Clamp(weight, 0f, 1f),
        };
    }
}

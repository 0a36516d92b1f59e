using System.ComponentModel.DataAnnotations;

public partial class LevelTable
{
    /// <summary>Material set and the lighting scenes that take turns over the levels.</summary>
    [Serializable]
    public class ColorSettings
    {
        public string? materialSetName;
        public LightingData[]? lightings;

        /// <summary>
        /// The lighting scene suffix of a level: the entries repeat every (sum of their level counts) levels.
        /// None without entries or when the counts add up to nothing.
        /// </summary>
        public string? GetLightingSceneName(int levelIndex)
        {
            if (lightings == null || lightings.Length == 0)
                return null;
            // Summed wide: counts near the largest int must not wrap the total negative.
            var total = 0L;
            for (var i = 0; i < lightings.Length; i++)
                total += lightings[i].levelCount;
            if (total <= 0)
                return null;
            var r = levelIndex % total;
            if (r < 0)
                r += total;
            for (var i = 0; i < lightings.Length; i++)
            {
                if (r < lightings[i].levelCount)
                    return lightings[i].lightingSceneName;
                r -= lightings[i].levelCount;
            }
            return null;
        }
    }

    /// <summary>A lighting scene ("Lighting_" + name) and how many consecutive levels use it.</summary>
    [Serializable]
    public class LightingData
    {
        public string lightingSceneName = "";

        [Range(0, int.MaxValue)]
        public int levelCount;
    }
}

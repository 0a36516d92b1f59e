using Engine;

public partial class Main
{
    /// <summary>The component of type T on the transform or its nearest ancestor that has one.</summary>
    public static T? GetOwner<T>(Transform? transform) where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    /// <summary>Every renderer under the root whose material is named in the set gets the set's material instead.</summary>
    public static void ReplaceMaterialsInMaterialSet(GameObject root, IReadOnlyDictionary<string, Material>? materialSet)
    {
        if (materialSet == null)
            return;
        var renderers = root.GetComponentsInChildren<Renderer>(true);
        for (var i = 0; i < renderers.Count; i++)
        {
            var m = renderers[i].sharedMaterial;
            if (m != null && materialSet.TryGetValue(m.name, out var replacement))
                renderers[i].sharedMaterial = replacement;
        }
    }

    /// <summary>Enemy health multiplier after replaying the table: starts at 1 and approaches 1 + bonus.</summary>
    public static float CalcLoopHpMultiplier(int loopCount, float loopHpBonus, float loopHpBonusSpeed) =>
        1 + loopHpBonus * (1 - 1 / (loopCount * loopHpBonusSpeed + 1));
}

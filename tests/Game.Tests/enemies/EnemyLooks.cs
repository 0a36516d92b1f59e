using Engine;

/// <summary>What an enemy shows of itself: the renderers of its parts and attachments, eyes left out (they keep their own look).</summary>
public static class EnemyLooks
{
    public static List<Renderer> BodyRenderers(Enemy enemy)
    {
        var found = new List<Renderer>();
        var all = enemy.gameObject.GetComponentsInChildren<Renderer>(true);
        for (var i = 0; i < all.Count; i++)
        {
            var go = all[i].gameObject;
            if (!go.activeInHierarchy || InEye(go.transform))
                continue;
            if (go.GetComponent<EnemyAttachment>() != null || go.transform.parent?.gameObject.GetComponent<EnemyPart>() is { } part &&
                part.meshFilter != null && part.meshFilter.gameObject == go)
                found.Add(all[i]);
        }
        return found;
    }

    private static bool InEye(Transform node)
    {
        for (var t = node; t != null; t = t.parent)
        {
            if (t.gameObject.GetComponent<EyeController>() != null)
                return true;
        }
        return false;
    }
}

using System.Numerics;

namespace Engine;

/// <summary>
/// Deep copy of an object tree: names, flags, poses and components with their authored fields; references
/// into the copied tree are remapped to the copies. The copy is built detached and placed last, so
/// Awake/OnEnable only run once the whole tree is complete.
/// </summary>
internal static class Instantiator
{
    private static CopyContext? spare;

    /// <summary>Object trees instantiated since the process started; profiling tools read its changes.</summary>
    internal static int instantiated;

    public static GameObject Instantiate(GameObject template, Transform? parent, bool worldPositionStays,
        Vector3? position = null, Quaternion? rotation = null)
    {
        if (template == null)
            throw new ArgumentNullException(nameof(template), "The object to instantiate is null");
        if (template.IsDestroyed)
            throw new InvalidOperationException($"{template.name} has been destroyed and cannot be instantiated");
        var copy = CopyDetached(template);
        instantiated++;
        if (position.HasValue || rotation.HasValue)
        {
            var t = copy.transform;
            var pos = position ?? Vector3.Zero;
            var rot = rotation ?? Quaternion.Identity;
            if (parent != null)
            {
                pos = parent.InverseTransformPoint(pos);
                rot = Quaternion.Normalize(Quaternion.Inverse(parent.rotation) * rot);
            }
            t.SetLocalPositionAndRotation(pos, rot);
        }
        Place(copy, parent, worldPositionStays);
        return copy;
    }

    /// <summary>Puts a detached tree under a parent, or at the root of the active scene; this wakes it.</summary>
    public static void Place(GameObject copy, Transform? parent, bool worldPositionStays)
    {
        if (parent != null)
            copy.transform.SetParent(parent, worldPositionStays);
        else
            SceneManager.activeScene?.AddRootObject(copy);
    }

    /// <summary>Copies a tree without placing it anywhere: the copy has no scene and gets no callbacks.</summary>
    public static GameObject CopyDetached(GameObject template)
    {
        var ctx = spare ?? new CopyContext();
        spare = null;
        try
        {
            var copy = CopyStructure(template, ctx);
            var sources = ctx.sources;
            var copies = ctx.copies;
            for (var i = 0; i < sources.Count; i++)
                CopyPlans.CopyComponent(sources[i], copies[i], ctx);
            return copy;
        }
        finally
        {
            ctx.Clear();
            spare = ctx;
        }
    }

    private static GameObject CopyStructure(GameObject source, CopyContext ctx)
    {
        var copy = new GameObject(source.name)
        {
            layer = source.layer,
            tag = source.tag,
        };
        copy.SetActiveSelfDetached(source.activeSelf);
        ctx.Add(source, copy);

        var st = source.transform;
        var ct = st.GetType() == typeof(Transform) ? copy.transform : copy.ReplaceTransformDetached(st.GetType());
        ct.CopyLocalPose(st);
        ctx.Add(st, ct);
        if (ct.GetType() != typeof(Transform))
        {
            ctx.sources.Add(st);
            ctx.copies.Add(ct);
        }

        var components = source.Components;
        for (var i = 1; i < components.Count; i++)
        {
            var sc = components[i];
            if (sc.IsDestroyed)
                continue;
            var cc = CopyPlans.Create(sc.GetType());
            cc.SetEnabledDetached(sc.enabled);
            copy.AttachComponentDetached(cc);
            ctx.Add(sc, cc);
            ctx.sources.Add(sc);
            ctx.copies.Add(cc);
        }

        for (var i = 0; i < st.childCount; i++)
        {
            var child = st.GetChild(i).gameObject;
            if (child.IsDestroyed)
                continue;
            ct.AppendChildDetached(CopyStructure(child, ctx).transform);
        }
        return copy;
    }

    /// <summary>The component of <paramref name="copyRoot"/>'s tree at the place <paramref name="templateComponent"/> has in the template's.</summary>
    public static Component FindCounterpart(GameObject templateRoot, GameObject copyRoot, Component templateComponent)
    {
        var path = new List<int>();
        for (var t = templateComponent.transform; t != templateRoot.transform; t = t.parent!)
            path.Add(LiveIndex(t));
        var target = copyRoot.transform;
        for (var i = path.Count - 1; i >= 0; i--)
            target = target.GetChild(path[i]);
        var components = templateComponent.gameObject.Components;
        var k = 0;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] == templateComponent)
                return target.gameObject.Components[k];
            if (!components[i].IsDestroyed)
                k++;
        }
        throw new InvalidOperationException($"{templateComponent} is not part of {templateRoot.name}");
    }

    private static int LiveIndex(Transform t)
    {
        var p = t.parent!;
        var k = 0;
        for (var i = 0; i < p.childCount; i++)
        {
            var c = p.GetChild(i);
            if (c == t)
                return k;
            if (!c.gameObject.IsDestroyed)
                k++;
        }
        return k;
    }
}

using System.Numerics;
using Engine;

/// <summary>A place in the overlay that shows one bullet kind, locked or not, as a still display bullet.</summary>
public class UiBulletHolder : Component
{
    private static readonly Vector3 DisplayUp = new(0, 0, -1);
    private static readonly Vector3 DisplayDirection = new(0, 1, 0);

    [NonSerialized] public BulletBase? bullet;

    public string? BulletName { get; private set; }

    public bool Locked { get; private set; }

    /// <summary>
    /// Replaces the shown bullet by an instance of <paramref name="template"/> started in display mode, facing
    /// the overlay camera; a locked one shows <paramref name="lockedMaterial"/>. The copy takes the holder's
    /// layer so that only the overlay camera draws it.
    /// </summary>
    public void InstantiateBullet(GameObject? template, string name, bool locked, Material? lockedMaterial)
    {
        BulletName = name;
        Locked = locked;
        DestroyBullet();
        if (template == null)
            return;
        var go = GameObject.Instantiate(template, transform);
        SetLayer(go.transform, gameObject.layer);
        // A shown bullet never flies: without a body of its own its colliders ride on the body that carries the
        // holder (the wheel), so taps find it where it is drawn.
        if (go.GetComponent<Rigidbody>() is { } body)
            body.enabled = false;
        bullet = go.GetComponent<BulletBase>();
        if (bullet == null)
        {
            Log.Warning("Bullet template without a bullet: " + template.name);
            return;
        }
        bullet.ManualStart(null, null, Vector3.Zero, DisplayUp, Vector3.Zero, DisplayDirection, null, null, 1, true);
        if (locked && lockedMaterial != null)
            bullet.OverrideMaterial(lockedMaterial);
    }

    /// <summary>
    /// How far the shown bullet can reach on the screen from the holder's centre, in the holder's own units: shown
    /// bullets spin about their own axes, so any vertex can turn to face any way, and nearer the camera it is larger.
    /// </summary>
    public float Reach(Camera? camera)
    {
        var reach = 0f;
        if (bullet == null)
            return 0.5f;
        var depth = camera != null ? MathF.Max(camera.transform.InverseTransformPoint(transform.position).Z, 0.1f) : 0;
        var worldPerLocal = MathF.Abs(transform.lossyScale.X);
        var renderers = bullet.gameObject.GetComponentsInChildren<MeshRenderer>();
        var vertices = new List<Vector3>();
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.enabled || r.drawnMesh is not { } mesh || mesh.vertexCount == 0)
                continue;
            mesh.GetVertices(vertices);
            for (var v = 0; v < vertices.Count; v++)
            {
                var local = transform.InverseTransformPoint(r.transform.TransformPoint(vertices[v])).Length();
                var perspective = depth > 0 ? depth / MathF.Max(depth - local * worldPerLocal, 0.1f) : 1;
                reach = MathF.Max(reach, local * perspective);
            }
        }
        return reach > 0 ? reach : 0.5f;
    }

    public void DestroyBullet()
    {
        if (bullet == null)
            return;
        Destroy(bullet.gameObject);
        bullet = null;
    }

    public void ManualUpdate(float dt) { }

    private static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (var i = 0; i < t.childCount; i++)
            SetLayer(t.GetChild(i), layer);
    }
}

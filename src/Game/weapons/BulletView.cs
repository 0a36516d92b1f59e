using Engine;

/// <summary>Gives the mesh filter of a bullet template's view its code-made model when the object wakes, so templates stay plain data.</summary>
public class BulletView : Component
{
    public enum Kind
    {
        /// <summary>The default throwing star.</summary>
        Star,
        Kunai,
        Bomb,
    }

    public Kind kind;

    private static Mesh? star;

    protected override void Awake()
    {
        var filter = GetComponent<MeshFilter>();
        if (filter != null)
            filter.sharedMesh = MeshOf(kind);
    }

    public static Mesh MeshOf(Kind kind) => kind switch
    {
        Kind.Kunai => BulletMeshes.Kunai,
        Kind.Bomb => BulletMeshes.Bomb,
        _ => star ??= ShurikenMesh.CreateDefault(),
    };
}

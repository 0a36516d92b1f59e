using System.Numerics;

namespace Engine;

/// <summary>Deep copy of an object tree: authored fields copied, references inside the tree remapped.</summary>
internal static class Instantiator
{
    public static GameObject Instantiate(GameObject template, Transform? parent, bool worldPositionStays,
        Vector3? position = null, Quaternion? rotation = null)
    {
        throw new NotSupportedException("Instantiate is being built");
    }

    public static Component FindCounterpart(GameObject templateRoot, GameObject copyRoot, Component templateComponent)
    {
        throw new NotSupportedException("Instantiate is being built");
    }
}

namespace Engine;

/// <summary>A set of the 32 object layers as bits; converts to and from int.</summary>
public struct LayerMask
{
    private static readonly string[] builtInNames = ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI"];

    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask mask) => mask.value;

    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>True when the layer's bit is set.</summary>
    public readonly bool Contains(int layer) => (value & (1 << layer)) != 0;

    /// <summary>The layer of a built-in layer name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (var i = 0; i < builtInNames.Length; i++)
        {
            if (builtInNames[i].Length > 0 && builtInNames[i] == name)
                return i;
        }
        return -1;
    }

    /// <summary>The mask holding the named built-in layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        for (var i = 0; i < names.Length; i++)
        {
            var layer = NameToLayer(names[i]);
            if (layer >= 0)
                mask |= 1 << layer;
        }
        return mask;
    }
}

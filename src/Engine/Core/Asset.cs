namespace Engine;

/// <summary>
/// Base of loadable data (meshes, materials, textures, clips, texts, templates). Assets live outside
/// scenes; the resource cache hands out one instance per path.
/// </summary>
public abstract class Asset : EngineObject
{
    /// <summary>Resource path it was loaded from, or "" when made in code.</summary>
    public string resourcePath { get; internal set; } = "";

    internal override void DestroyNow()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        OnDestroyAsset();
    }

    /// <summary>Releases what the asset holds (back ends drop GPU or audio copies on <see cref="Released"/>).</summary>
    protected virtual void OnDestroyAsset() => Released?.Invoke(this);

    /// <summary>Raised once when the asset is destroyed, so back ends can free their copies.</summary>
    public event Action<Asset>? Released;
}

using Engine;

/// <summary>
/// Marks an object of an enemy's body that is not a part (armour, decoration): a cut removes it from the
/// piece on whose far side of the plane it lies.
/// </summary>
public sealed class EnemyAttachment : Component
{
    /// <summary>Worn once the enemy dies, so no living colour is left on a dead body; none keeps the material.</summary>
    public Material? deathMaterial;

    public void SetDeathMaterial()
    {
        if (deathMaterial == null)
            return;
        var renderer = GetComponent<Renderer>();
        if (renderer != null)
            renderer.sharedMaterial = deathMaterial;
    }
}

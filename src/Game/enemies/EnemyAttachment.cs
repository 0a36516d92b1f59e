using Engine;

/// <summary>
/// Marks an object of an enemy's body that is not a part (armour, decoration): a cut removes it from the
/// piece on whose far side of the plane it lies.
/// </summary>
public sealed class EnemyAttachment : Component
{
}

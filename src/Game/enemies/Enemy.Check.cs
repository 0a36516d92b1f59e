public partial class Enemy
{
    /// <summary>
    /// The parts the brain holds by role are measured at start through their colliders (the enemy's rough radius),
    /// so each one that is given must have one; checked when the template is read.
    /// </summary>
    public (string Path, string Problem)? CheckAuthored()
    {
        var roles = RoleParts();
        for (var i = 0; i < roles.Length; i++)
        {
            var (name, part) = roles[i];
            if (part != null && part.collider == null)
                return (name, $"the {name} part '{part.gameObject.name}' has no collider");
        }
        return null;
    }

    private (string Name, EnemyPart? Part)[] RoleParts() =>
    [
        ("hips", hips), ("head", head), ("upperLegL", upperLegL), ("upperLegR", upperLegR), ("lowerLegL", lowerLegL),
        ("lowerLegR", lowerLegR), ("upperArmL", upperArmL), ("upperArmR", upperArmR), ("lowerArmL", lowerArmL),
        ("lowerArmR", lowerArmR),
    ];
}

public sealed partial class EnemyPart
{
    /// <summary>
    /// What a part cannot work without, checked when its template is read: one of its two bodies (every velocity,
    /// mass and pose read goes to a body), and divisions its generated primitive can be built from.
    /// </summary>
    public (string Path, string Problem)? CheckAuthored()
    {
        if (body == null && rBody == null)
            return ("body", "an EnemyPart needs a body (\"body\", an articulated link) or a rigid body (\"rBody\")");
        if (horizontalDivision == 0)
            return null;
        if (isSphere)
            return null;
        if (torusRadiusRatio > 0)
        {
            if (horizontalDivision < 3)
                return ("horizontalDivision", $"a torus needs at least 3 ring segments, not {horizontalDivision}");
            return roundingDivision < 3 ? ("roundingDivision", $"a torus needs at least 3 tube segments, not {roundingDivision}") : null;
        }
        return horizontalDivision < 3 ? ("horizontalDivision", $"a capsule needs at least 3 segments round, not {horizontalDivision}") : null;
    }
}

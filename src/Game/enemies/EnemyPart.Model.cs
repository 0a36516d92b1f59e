public sealed partial class EnemyPart
{
    // The names of this part's cut pieces, made once per part rather than at every cut.
    private string? frontName, backName;

    /// <summary>
    /// Switches the part to another model. The part holds the model it shows; the one it let go of goes back to the
    /// cut's pool once no other part holds it (the pieces of a severed subtree share their source's models).
    /// </summary>
    private void SetModel(Model? next)
    {
        if (next == model)
            return;
        next?.Hold();
        var previous = model;
        model = next;
        previous?.Release();
    }

    /// <summary>The part's model is let go of when the part goes (a severed piece at the end of the level, a shed limb).</summary>
    protected override void OnDestroy()
    {
        SetModel(null);
        base.OnDestroy();
    }
}

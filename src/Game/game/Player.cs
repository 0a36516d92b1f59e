using Engine;

/// <summary>
/// The thrower. So far only what enemies need of it: whether it is alive and being killed by a touch.
/// Its body, control and throws come with the player's own work.
/// </summary>
public partial class Player : Component
{
    /// <summary>True from start until the first <see cref="Die"/>.</summary>
    public bool Alive { get; private set; } = true;

    /// <summary>Something lethal hit the player.</summary>
    public void Die() => Alive = false;
}

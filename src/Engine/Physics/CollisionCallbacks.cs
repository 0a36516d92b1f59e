namespace Engine;

/// <summary>Called after a physics step on components of a body's object when one of its colliders starts touching another.</summary>
/// <remarks>The <see cref="Collision"/> is reused after the call returns; copy what you keep.</remarks>
public interface ICollisionEnter
{
    void OnCollisionEnter(Collision collision);
}

/// <summary>Called after every physics step in which a contact that started earlier continues (not while both sides sleep).</summary>
public interface ICollisionStay
{
    void OnCollisionStay(Collision collision);
}

/// <summary>Called after a physics step when a trigger collider starts overlapping another collider (on both objects).</summary>
public interface ITriggerEnter
{
    void OnTriggerEnter(Collider other);
}

/// <summary>Called after every physics step in which a trigger overlap continues.</summary>
public interface ITriggerStay
{
    void OnTriggerStay(Collider other);
}

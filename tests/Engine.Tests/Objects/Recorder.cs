/*
 * Supplies components for the object tests: one that logs callbacks from all its instances in a
 * single order, and plain ones for lookup by type.
 */
using Engine;

namespace Engine.Tests.Objects;

/// <summary>Writes every callback it receives into a shared journal as "name.Callback".</summary>
public class Recorder : Component, IStart, IUpdate
{
    public static readonly List<string> Journal = new();

    /// <summary>
    /// Read when a callback runs, so a label assigned later does not alter earlier entries.
    /// </summary>
    public string label = "";

    protected internal override void Awake() => Journal.Add(label + ".Awake");
    protected internal override void OnEnable() => Journal.Add(label + ".OnEnable");
    protected internal override void OnDisable() => Journal.Add(label + ".OnDisable");
    protected internal override void OnDestroy() => Journal.Add(label + ".OnDestroy");
    public void Start() => Journal.Add(label + ".Start");
    public void Update() => Journal.Add(label + ".Update");
}

public class Marker : Component
{
    public int value;
}

public sealed class OtherMarker : Marker
{
}

namespace Engine;

/// <summary>
/// A piece of behaviour or data attached to a <see cref="GameObject"/>. Public fields (and fields marked
/// <see cref="SerializeFieldAttribute"/>) are authored: templates set them and <c>Instantiate</c> copies them.
/// Everything else, and public fields marked <see cref="NonSerializedAttribute"/>, is run-time state and starts empty in a copy.
/// </summary>
/// <remarks>
/// Engine callbacks are opt-in: implement <see cref="IStart"/>, <see cref="IUpdate"/>, <see cref="IFixedUpdate"/>
/// or <see cref="ILateUpdate"/> to be called by the player loop while enabled and active in a loaded scene.
/// Most game code is instead driven by its owner through explicit ManualStart/ManualUpdate calls.
/// </remarks>
public abstract partial class Component : EngineObject
{
    private bool enabledSelf = true;

    /// <summary>The object this component is attached to.</summary>
    public GameObject gameObject { get; internal set; } = null!;

    /// <inheritdoc/>
    public override string name
    {
        get => gameObject != null ? gameObject.name : base.name;
        set
        {
            if (gameObject != null)
                gameObject.name = value;
            else
                base.name = value;
        }
    }

    /// <summary>The transform of the object this component is attached to.</summary>
    public Transform transform => gameObject.transform;

    /// <summary>Whether the component takes part in callbacks. A disabled component keeps its data.</summary>
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value)
                return;
            enabledSelf = value;
            gameObject?.RefreshLive(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledSelf && gameObject != null && gameObject.activeInHierarchy;

    /// <summary>True while the component receives callbacks (enabled, active, in a loaded scene).</summary>
    internal bool IsLive { get; set; }

    /// <summary>True once <see cref="Awake"/> has run.</summary>
    internal bool Awoken { get; set; }

    /// <summary>True once <see cref="IStart.Start"/> has run (or the component has no start).</summary>
    internal bool Started { get; set; }

    /// <summary>Called once, when the component first becomes part of an active object in a loaded scene.</summary>
    protected internal virtual void Awake() { }

    /// <summary>Called whenever the component becomes live (enabled, active, in a loaded scene).</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Called whenever the component stops being live, and before destruction.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Called once when the component is destroyed (only if it had awoken).</summary>
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInParent<T>(includeInactive);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);

    internal override void DestroyNow()
    {
        if (IsDestroyed)
            return;
        gameObject.RemoveComponentNow(this);
    }
}

/// <summary>Called once before the first frame update of a live component.</summary>
public interface IStart
{
    void Start();
}

/// <summary>Called every rendered frame while live.</summary>
public interface IUpdate
{
    void Update();
}

/// <summary>Called every fixed tick while live.</summary>
public interface IFixedUpdate
{
    void FixedUpdate();
}

/// <summary>Called every rendered frame after updates and resumable sequences, while live.</summary>
public interface ILateUpdate
{
    void LateUpdate();
}

/// <summary>Marks a non-public field as authored (set by templates, copied by Instantiate).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }


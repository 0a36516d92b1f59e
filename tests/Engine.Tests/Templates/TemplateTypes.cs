using System.Numerics;
using Engine;

namespace Engine.Tests.Templates;

public enum Mood
{
    Calm,
    Angry,
}

public class Tuning
{
    public float gain = 1;
    public int[] steps = [];
    public Transform? pivot;
}

public struct Range
{
    public float min, max;
}

/// <summary>One field of every kind a template can set.</summary>
public class AllKinds : Component
{
    public int count;
    public float speed;
    public double precise;
    public bool armed;
    public string label = "";
    public Mood mood;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.white;
    public Color shade;
    public Color glow;
    public int? maybe;
    public List<float> weights = new();
    public Range range;
    public Tuning tuning = new();
    public Tuning[] stages = [];
    public GameObject? target;
    public Transform? anchor;
    public AllKinds? peer;
    public List<Transform> joints = new();
    public TextAsset? table;
    public Part? spawn;
    [SerializeField] private int hidden = -1;
    [NonSerialized] public int runtime;

    public int Hidden => hidden;
}

/// <summary>Declares the readers' rules: a bounded count, a reference it needs, and two fields that must agree.</summary>
public class Checked : Component, IAuthoredCheck
{
    [System.ComponentModel.DataAnnotations.Range(0, 64)]
    public int division = 3;

    [System.ComponentModel.DataAnnotations.Required]
    public Part? needed;

    public float low;
    public float high = 1;

    public (string Path, string Problem)? CheckAuthored() => low > high ? ("low", $"low {low} is above high {high}") : null;
}

public class Part : Component
{
    public float hp = 10;
    public Part? next;
    public GameObject? owner;
}

/// <summary>Keeps a reference only in run-time state, as game code keeps the templates it loads.</summary>
public class Holder : Component
{
    private EngineObject? held;

    public void Hold(EngineObject? o) => held = o;

    public EngineObject? Held => held;
}

/*
 * Supplies the assets, components and plain classes that the data tests fill from JSON or by code,
 * then inspect. Names, field order and initial values are part of what is tested: error texts
 * quote them, and a refused number is reported as keeping the field's initial value. Recorder and
 * BuildWitness note calls as they happen, so a test can check order as well as outcome. Tuned and
 * Misfit carry rule attributes, the first on fields they fit and the second on fields they do not.
 */
using System.Numerics;
using Engine.Core;
using Engine.Core.Events;
using Engine.Data;

namespace Engine.Tests.Data;

public enum Mood
{
    /// <summary>
    /// The error for an unknown mood lists the names in this order, and Calm, being zero, is what
    /// an unset mood field holds.
    /// </summary>
    Calm,
    Angry,
    Sleepy,
}

/// <summary>A plain setting of a bool and a value, like a constant-or-variable reference.</summary>
public sealed class Setting
{
    public bool useConstant = true;
    public int constant = 7;
    public Counter? variable;
}

/// <summary>
/// Being abstract, it cannot be created from a bare object in data; the entry has to name a
/// subclass with "$type".
/// </summary>
public abstract class Rule
{
    public string label = string.Empty;
}

public sealed class AtLeast : Rule
{
    public int minimum;
}

public sealed class AllOf : Rule
{
    /// <summary>
    /// Holds the abstract type, so rules can nest to any depth, each entry with its own concrete
    /// class.
    /// </summary>
    public List<Rule> rules = new();
}

public struct Span
{
    public float from;
    public float to;
}

/// <summary>A generic variable asset whose state lives in private fields of its base, as the game's do.</summary>
public abstract class ValueAsset<T> : DataAsset
{
    /// <summary>
    /// Private, yet data sets it under this exact name, underscore included, because of the
    /// attribute.
    /// </summary>
    [SerializeField]
    private T _defaultValue = default!;

    [SerializeField]
    private T _value = default!;

    [SerializeField]
    private bool _resetToDefaultValue = true;

    public int EnableCount { get; private set; }

    public T DefaultValue => _defaultValue;

    public bool ResetsToDefault => _resetToDefaultValue;

    public T Value
    {
        get => _value;
        set => _value = value;
    }

    protected internal override void OnEnable()
    {
        EnableCount++;
        // With the flag on, enabling overwrites the value: a default of 3 and a stored value of 9
        // read 3 afterwards. With it off, 9 stays.
        if (_resetToDefaultValue)
        {
            _value = _defaultValue;
        }
    }
}

public sealed class Counter : ValueAsset<int>
{
    public Counter? other;

    public void Add(int amount) => Value += amount;

    /// <summary>
    /// Shares its name with the int overload, so a binding has to choose by the kind of its
    /// argument.
    /// </summary>
    public void Add(Counter amount) => Value += amount.Value;

    public void Reset() => Value = DefaultValue;
}

public sealed class Palette : DataAsset
{
    public Color[] colours = [];
    public Palette? next;
}

/// <summary>Every kind of value the loader binds.</summary>
public sealed class Gadget : Component
{
    public bool flag;
    public int count;
    public long big;
    public byte small;
    /// <summary>
    /// Starts at 1 rather than 0, so a refused number that keeps the old value differs from one
    /// reset to zero.
    /// </summary>
    public float speed = 1f;
    public double precise;
    public string? label = "default";
    public Mood mood;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public int[] numbers = [];
    public List<string> names = new();
    public Vector3[] points = [];
    public Setting setting = new();
    public Span span;
    public Rule? rule;
    public int? maybe;
    public Counter? counter;
    public Palette? palette;
    public GameObject? target;
    public Transform? anchor;
    public Gadget? buddy;
    public EngineObject? anything;
    public GameObject? prefab;
    public List<Gadget> friends = new();
    public BindableEvent onHit = new();
    public BindableEvent<int> onScore = new();
    public Dictionary<string, int> notData = new();

    [SerializeField]
    private int _secret = -1;

    /// <summary>
    /// Has no SerializeField, unlike _secret, so data naming it gets an error.
    /// </summary>
    private int _runtimeOnly;

    public int Secret => _secret;

    public int RuntimeOnly
    {
        get => _runtimeOnly;
        set => _runtimeOnly = value;
    }
}

/// <summary>Records the calls that bindings and lifecycle make, in order.</summary>
public sealed class Recorder : Component
{
    public Gadget? gadget;
    public GameObject? partner;

    public List<string> Calls { get; } = new();

    public List<string> AwakeSaw { get; } = new();

    public void Ping() => Calls.Add("Ping");

    public void TakeBool(bool b) => Calls.Add($"bool:{b}");

    public void TakeInt(int i) => Calls.Add($"int:{i}");

    /// <summary>
    /// Formats with the current culture, so the decimal sign in the noted text depends on it.
    /// </summary>
    public void TakeFloat(float f) => Calls.Add($"float:{f}");

    public void TakeString(string? s) => Calls.Add($"string:{s}");

    public void TakeObject(GameObject? go) => Calls.Add($"object:{go?.Name ?? "null"}");

    public void TakeGadget(Gadget g) => Calls.Add($"gadget:{g.Name}");

    public void Score(int points) => Calls.Add($"score:{points}");

    public void Both(int i) => Calls.Add($"both-int:{i}");

    public void Both(float f) => Calls.Add($"both-float:{f}");

    /// <summary>
    /// Returns a value, which makes it unfit as an event binding's method; the load error tests
    /// rely on that.
    /// </summary>
    public int Answer() => 42;

    public bool Toggle { get; set; }

    protected internal override void Awake()
    {
        // Notes the references as they are at this moment, with "null" for an unset one, so a
        // later assignment cannot hide that Awake ran too early.
        AwakeSaw.Add($"{Name}:gadget={gadget?.Name ?? "null"}:partner={partner?.Name ?? "null"}");
    }
}

/// <summary>Notes how often OnBuilt ran, what it saw of its field, and whether Awake came after it.</summary>
public sealed class BuildWitness : Component
{
    public string mark = "template";

    public int Built { get; private set; }

    public string? MarkWhenBuilt { get; private set; }

    public bool? BuiltBeforeAwake { get; private set; }

    protected internal override void OnBuilt()
    {
        Built++;
        MarkWhenBuilt = mark;
    }

    /// <summary>
    /// Stays null until Awake runs, then is true just when OnBuilt had run exactly once; zero or
    /// two runs give false.
    /// </summary>
    protected internal override void Awake() => BuiltBeforeAwake = Built == 1;
}

/// <summary>Settings with the ranges, texts and list rules the loader checks.</summary>
public sealed class Tuned : Component
{
    [ValidRange(0, 1)]
    public float share = 0.5f;

    [ValidRange(1, 64)]
    public int size = 4;

    [ValidRange(1, 64, Clamp = true)]
    public int clamped = 8;

    /// <summary>
    /// The bounds are doubles that no float matches exactly: 0.7f widens to about 0.69999999, just
    /// under 0.7.
    /// </summary>
    [ValidRange(0.7, 0.9)]
    public float narrow = 0.8f;

    [ValidRange(Min = 0)]
    public Vector3 extent = Vector3.One;

    [OneOf("Lit", "Unlit")]
    public string? shader = "Lit";

    [MaxEntries(3)]
    public List<int> few = new();

    [NoEmptyEntries]
    public Counter?[] counters = [];
}

/// <summary>Rule attributes on fields they do not fit: a mistake of code that loading reports.</summary>
public sealed class Misfit : Component
{
    [ValidRange(0, 1)]
    public string label = string.Empty;

    [OneOf("a")]
    public int number;

    /// <summary>
    /// An int entry has no empty state, unlike the nullable entries of Tuned.counters.
    /// </summary>
    [NoEmptyEntries]
    public int[] numbers = [];
}

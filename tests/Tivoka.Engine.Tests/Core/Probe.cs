/*
 * Recording behaviours that the lifecycle and cloning tests attach to objects to see which calls
 * arrive and in what order.
 */
namespace Tivoka.Engine.Tests.Core;

/// <summary>A behaviour that writes every lifecycle call it receives into a shared log.</summary>
public class Probe : Behaviour
{
    /// <summary>
    /// Static, so probes on different objects share one sequence. Tests must clear it before
    /// relying on exact contents.
    /// </summary>
    public static List<string> Log { get; } = new();

    public string Tag { get; set; } = "";

    /// <summary>
    /// Read at each call, so an entry carries the object's name at that moment unless Tag is set.
    /// </summary>
    private string Id => string.IsNullOrEmpty(Tag) ? Name : Tag;

    protected internal override void Awake() => Log.Add($"{Id}.Awake");
    protected internal override void OnEnable() => Log.Add($"{Id}.OnEnable");
    protected internal override void Start() => Log.Add($"{Id}.Start");
    protected internal override void Update() => Log.Add($"{Id}.Update");
    protected internal override void LateUpdate() => Log.Add($"{Id}.LateUpdate");
    protected internal override void OnDisable() => Log.Add($"{Id}.OnDisable");
    protected internal override void OnDestroy() => Log.Add($"{Id}.OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Log.Add($"{Id}.Pause({paused})");
    protected internal override void OnApplicationQuit() => Log.Add($"{Id}.Quit");
}

/// <summary>
/// Holds one field of each kind that cloning treats differently: references, a plain value, a list,
/// a field marked NonSerialized and a delegate.
/// </summary>
public sealed class ProbeWithTarget : Probe
{
    public GameObject? Target;
    public Probe? Other;
    public int Number;
    public List<GameObject> Items = new();
    [NonSerialized] public int Cache;
    public Action? Callback;
}

/*
 * Test behaviour that turns callbacks into data to compare. Lifecycle calls become
 * "label.callback" lines, frame callbacks only raise counters so that stepping frames does not
 * flood the journal, and the optional hooks let a test act from inside Awake, Start or Update.
 */
using System.Collections;

namespace Busline.Engine.Tests.Core;

/// <summary>A behaviour that writes every lifecycle callback it gets into a shared journal.</summary>
public sealed class Recorder : Behaviour, IAwake, IStart, IEnableHandler, IUpdate, IFixedUpdate, ILateUpdate, IDestroyHandler
{
    public List<string> Journal = new();
    public string Label = "r";
    public Action<Recorder>? OnAwake;
    public Action<Recorder>? OnStart;
    public Action<Recorder>? OnUpdate;
    public int Updates, FixedUpdates, LateUpdates;

    private void Note(string what) => Journal.Add($"{Label}.{what}");

    public void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    public void Start() { Note("Start"); OnStart?.Invoke(this); }
    public void OnEnable() => Note("OnEnable");
    public void OnDisable() => Note("OnDisable");
    /// <summary>
    /// Counts before calling the hook, so an update whose hook throws is still counted.
    /// </summary>
    public void Update() { Updates++; OnUpdate?.Invoke(this); }
    public void FixedUpdate() => FixedUpdates++;
    public void LateUpdate() => LateUpdates++;
    public void OnDestroy() => Note("OnDestroy");

    // Targets for scheduled calls by name.
    public int Pings;
    public void Ping() { Pings++; Note("Ping"); }
    private void Secret() => Note("Secret");
    public void Explode() => throw new InvalidOperationException("boom");

    /// <summary>
    /// Writes a numbered line each time a wait ends: two waits named "f" give f:begin, f:1, f:2,
    /// f:end. As an iterator it writes nothing until it is first advanced.
    /// </summary>
    public IEnumerator Routine(IEnumerable<object?> waits, string name)
    {
        Journal.Add($"{name}:begin");
        int i = 0;
        foreach (var w in waits)
        {
            yield return w;
            Journal.Add($"{name}:{++i}");
        }
        Journal.Add($"{name}:end");
    }
}

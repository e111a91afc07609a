/*
 * Records the engine's calls to behaviours as text, so tests can check their order. Recorders of
 * different execution order write to the same list, which shows how their hooks interleave.
 */
using Kiln;

namespace Kiln.Tests;

/// <summary>Behaviour that writes every hook it receives into a shared log as "Name.Hook".</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Static and never cleared here, so entries from an earlier use stay until a test removes
    /// them.
    /// </summary>
    public static readonly List<string> Log = new();

    public Action? OnUpdateAction;

    private void Write(string hook) => Log.Add(Name + "." + hook);

    public override void Awake() => Write("Awake");
    public override void OnEnable() => Write("OnEnable");
    public override void Start() => Write("Start");
    public override void Update()
    {
        // Logged before the action runs, so whatever the action causes appears after this entry.
        Write("Update");
        OnUpdateAction?.Invoke();
    }
    public override void LateUpdate() => Write("LateUpdate");
    public override void OnDisable() => Write("OnDisable");
    public override void OnDestroy() => Write("OnDestroy");
    public override void OnApplicationPause(bool pauseStatus) => Write("Pause:" + pauseStatus);
    public override void OnApplicationFocus(bool hasFocus) => Write("Focus:" + hasFocus);
    public override void OnApplicationQuit() => Write("Quit");
}

[ExecutionOrder(-100)]
public sealed class EarlyRecorder : Recorder
{
}

[ExecutionOrder(100)]
public sealed class LateRecorder : Recorder
{
}

using Frame;
using Hotfix.Core;

namespace Hotfix.Test;

/// <summary>Records every proxy call with the name of its scene object.</summary>
public sealed class ProbeMB : THotfixMB<ProbeMB>
{
    private string Who => SceneObject?.Name ?? "?";

    protected override void Awake() => Probe.Add("Awake:" + Who + ":" + (Objects?.Count ?? -1));
    protected override void Start() => Probe.Add("Start:" + Who);
    protected override void Update() => Probe.Add("Update:" + Who);
    protected override void OnEnable() => Probe.Add("OnEnable:" + Who);
    protected override void OnDisable() => Probe.Add("OnDisable:" + Who);
    protected override void OnDestroy() => Probe.Add("OnDestroy:" + Who);
    protected override void UpdateTexture() => Probe.Add("UpdateTexture:" + Who);

    /// <summary>The very list the container holds, so tests can see it was not copied.</summary>
    public List<KilnObject>? HeldObjects => Objects;
}

/// <summary>A behaviour whose frame hook fails every time.</summary>
public sealed class FailingMB : THotfixMB<FailingMB>
{
    protected override void Update()
    {
        Probe.Add("Fail");
        throw new InvalidOperationException("module frame hook failed");
    }
}

namespace Kiln;

/// <summary>Points of the frame where engine subsystems (input, physics, UI events...) hook their own per-frame work.</summary>
public enum LoopPhase
{
    /// <summary>First in the frame: read devices.</summary>
    Input,
    /// <summary>After each physics step's FixedUpdate pass (once per step).</summary>
    FixedStep,
    /// <summary>Before the frame updates, after first-frame hooks.</summary>
    PreUpdate,
    /// <summary>After the frame updates and routines, before LateUpdate.</summary>
    PostUpdate,
    /// <summary>After LateUpdate, before rendering.</summary>
    PreRender,
    /// <summary>Last in the frame, after the end-of-frame routines and destroys.</summary>
    EndOfFrame,
}

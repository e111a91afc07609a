namespace Kiln;

/// <summary>
/// Places a behaviour type in the engine's call order: lower orders run first in every hook pass
/// (first frame, frame update, physics step, after-frame update); equal orders keep creation order.
/// Types without the attribute have order 0. Derived types inherit the order unless they set their own.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute : Attribute
{
    public ExecutionOrderAttribute(int order) => Order = order;

    public int Order { get; }
}

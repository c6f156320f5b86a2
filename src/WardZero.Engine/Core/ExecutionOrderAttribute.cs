namespace WardZero.Engine.Core;

/// <summary>
/// Runs a behaviour's callbacks before (negative) or after (positive) the default order 0 within
/// every phase. Ties keep creation order.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

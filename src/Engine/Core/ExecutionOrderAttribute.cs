namespace Engine;

/// <summary>
/// Puts a behaviour type earlier (negative) or later (positive) than the default 0 in every
/// per-frame list and in the order in which pending starts run. Equal orders run in the order the
/// components were enabled.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

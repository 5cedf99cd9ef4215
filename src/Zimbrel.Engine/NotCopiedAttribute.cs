namespace Zimbrel.Engine;

/// <summary>Marks a component field that <see cref="GameRuntime.Instantiate"/> leaves at its new-instance value.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotCopiedAttribute : Attribute
{
}

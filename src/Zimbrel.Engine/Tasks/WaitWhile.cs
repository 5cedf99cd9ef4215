namespace Zimbrel.Engine.Tasks;

/// <summary>Yield it to resume in the first frame in which the condition is false (checked once per frame).</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

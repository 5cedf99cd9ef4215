using Zimbrel.Engine.Components;

namespace Zimbrel.Engine.Tasks;

/// <summary>A running resumable task; stop it with <see cref="Component.StopTask"/>.</summary>
public sealed class TaskHandle
{
    internal TaskHandle(Component owner) => Owner = owner;

    public Component Owner { get; }

    /// <summary>False once the routine has finished, failed, or been stopped.</summary>
    public bool IsRunning { get; internal set; } = true;
}

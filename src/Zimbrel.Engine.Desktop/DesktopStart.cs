namespace Zimbrel.Engine.Desktop;

/// <summary>
/// What a game's start, run beside the opening of the window, hands to
/// <see cref="DesktopHost.Run(Func{DesktopStart?}, DesktopOptions, string)"/>: the runtime to run and the
/// options of its run (which agree with the window's on size, title and flags).
/// </summary>
/// <param name="OnWindowThread">
/// Runs on the window's thread once the start is done, before the first frame: state bound to
/// the thread or its flow (an async-local scope) is set again there.
/// </param>
public sealed record DesktopStart(GameRuntime Runtime, DesktopOptions Options, Action? OnWindowThread = null);

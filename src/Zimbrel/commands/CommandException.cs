namespace Zimbrel.Commands;

/// <summary>Bad input to a deployment command; its message is the one line shown.</summary>
internal sealed class CommandException(string message) : Exception(message);

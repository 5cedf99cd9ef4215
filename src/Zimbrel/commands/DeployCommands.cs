namespace Zimbrel.Commands;

/// <summary>The commands of the executable for whoever deploys the app.</summary>
public static class DeployCommands
{
    public static bool Handles(string verb) => false;

    public static int Run(string[] args, TextWriter output, TextWriter error) => 2;
}

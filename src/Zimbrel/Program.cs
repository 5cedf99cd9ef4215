using Zimbrel.Commands;

namespace Zimbrel;

public static class Program
{
    public static int Main(string[] args)
    {
        // The deployment commands run without a window; everything else starts the game.
        if (args.Length > 0 && DeployCommands.Handles(args[0]))
        {
            return DeployCommands.Run(args, Console.Out, Console.Error);
        }

        return GameApp.Run(args);
    }
}

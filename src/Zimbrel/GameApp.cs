namespace Zimbrel;

/// <summary>Starts the windowed game.</summary>
public static class GameApp
{
    public static int Run(string[] args) => 0;
}

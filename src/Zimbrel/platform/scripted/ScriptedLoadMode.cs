namespace Zimbrel.Platform.Scripted;

/// <summary>What a scripted advert does when the app asks it to load.</summary>
public enum ScriptedLoadMode
{
    /// <summary>Waits until the test calls CompleteLoad or FailLoad.</summary>
    Manual,

    /// <summary>Loads at the start of the next frame.</summary>
    Succeed,

    /// <summary>Fails at the start of the next frame.</summary>
    Fail,
}

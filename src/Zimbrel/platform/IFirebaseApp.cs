namespace Zimbrel.Platform;

/// <summary>
/// The second sign-in service as the sign-in scene uses it: a dependency check that must report
/// <see cref="DependencyStatus.Available"/> before <see cref="DefaultAuth"/> may be used.
/// </summary>
public interface IFirebaseApp
{
    /// <summary>Checks (and where it can, fixes) the service's dependencies; completes on a thread-pool thread.</summary>
    Task<DependencyStatus> CheckAndFixDependencies();

    /// <summary>The authentication instance; only to be taken after an Available check.</summary>
    IFirebaseAuth DefaultAuth { get; }
}

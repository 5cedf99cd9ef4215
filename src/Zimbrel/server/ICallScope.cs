using System.Collections;

namespace Zimbrel.Server;

/// <summary>
/// What a server call belongs to beyond itself, such as one sign-in chain: the call and every
/// retry of it run inside <see cref="Around"/>, and once <see cref="IsOver"/> is true a failure of
/// it is dropped instead of offered for a retry.
/// </summary>
public interface ICallScope
{
    /// <summary>Wraps one run of the call (the first or a retry), e.g. to mark its replies as this scope's.</summary>
    IEnumerator Around(IEnumerator run);

    /// <summary>True once nobody wants this scope's replies any more.</summary>
    bool IsOver { get; }
}

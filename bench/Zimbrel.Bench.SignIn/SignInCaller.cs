using Zimbrel.Engine.Components;
using Zimbrel.Server;
using Zimbrel.Store;

namespace Zimbrel.Bench.SignIn;

/// <summary>A controller with the sign-in scene's call settings and a registration route that keeps the reply's code.</summary>
public sealed class SignInCaller : Component
{
    public DataService? dataService;

    public ServerCallTask Calls { get; private set; } = null!;

    /// <summary>The first error code of the last registration reply; -1 when none decoded.</summary>
    public int LastCode { get; private set; } = -1;

    public int Replies { get; private set; }

    public override void Awake() =>
        Calls = new ServerCallTask(this, ServerCallSettings.SignIn, () => dataService)
            .Route<RegisterResponce>("Registration", r =>
            {
                Replies++;
                LastCode = r?.errorResult?[0].errorcode ?? -1;
            });
}

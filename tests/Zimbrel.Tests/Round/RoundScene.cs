using Zimbrel.Engine;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Game;
using Zimbrel.Store;
using Zimbrel.Tests.Contract;
using Zimbrel.Tests.Game;
using Zimbrel.Tests.Server;
using Zimbrel.Tests.Store;
using Zimbrel.Tests.Support;

namespace Zimbrel.Tests.Round;

/// <summary>
/// The game scene over a real store whose server address is the test's and which holds the
/// player (or nobody), with preferences set before the scene starts. Rounds are played with real
/// taps; the claim's request goes over real HTTP, so helpers step frames while real time passes.
/// </summary>
internal sealed class RoundScene : IDisposable
{
    private readonly StoreFolder _folder;
    private readonly bool _ownsFolder;

    /// <param name="folder">The data folder of an earlier scene (a restart of the app), left to its owner; none: a fresh one.</param>
    public RoundScene(string baseUrl, ContractPlayer? player = null, int storedBalance = 0, Action<GameRuntime>? prepare = null,
        StoreFolder? folder = null)
    {
        _ownsFolder = folder is null;
        _folder = folder ?? new StoreFolder();
        Store = _folder.Open();
        CallScene.PointAt(Store, baseUrl);
        if (player is not null)
        {
            Store.InsertUser(new TblUser
            {
                userid = player.UserId,
                gooleuserid = player.GoogleUserId,
                username = player.Name,
                emailid = player.Email,
                finalbalace = storedBalance,
            });
        }

        Game = new GameScene(prepare: prepare, folders: _folder.Folders);
    }

    public GameScene Game { get; }

    /// <summary>The test's own handle on the game's database file.</summary>
    public DataService Store { get; }

    public Stack Stack => Game.Stack;

    public string CoinText => Stack.coin.GetComponentInChildren<Label>()!.Text;

    public GameObject ResultCard => Stack.ScorePanel.GetChild(1).GetChild(0);

    public string ResultScore => ResultCard.GetChild(1).GetComponent<Label>()!.Text;

    public string ResultCoins => ResultCard.GetChild(3).GetComponent<Label>()!.Text;

    public Button RetryButton => Stack.ErrorDialog.GetChild(1).GetComponentInChildren<Button>(includeInactive: true)!;

    public string DialogText => Stack.ErrorDialog.GetChild(0).GetComponentInChildren<Label>(includeInactive: true)!.Text;

    /// <summary>Places <paramref name="placed"/> tiles exactly and then misses: the round ends.</summary>
    public void PlayRound(int placed)
    {
        for (var i = 0; i < placed; i++)
        {
            Game.DropPerfect();
        }

        Game.DropAt(Zimbrel.Game.Stack.BOUNDS_SIZE);
        Assert.True(Stack.gameOver);
    }

    public void Click(GameObject control)
    {
        Game.Host.Click(control.GetComponent<Button>()!);
        Game.Host.StepFrames(2);
    }

    /// <summary>Steps past the claim's wait and until its answer has been handled (the loader gone).</summary>
    public bool RunClaim(double seconds = 15)
    {
        Game.Host.StepSeconds(Zimbrel.Server.ServerCallSettings.Game.WaitSeconds + 0.05f);
        return RunUntil(() => Stack.Calls.Sending == 0 && !Stack.Loader.ActiveSelf, seconds);
    }

    /// <summary>Steps frames, real time passing too, until the condition holds; false after the time limit.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 15) => Game.Host.RunUntil(condition, seconds);

    public void Dispose()
    {
        Game.Dispose();
        if (_ownsFolder)
        {
            _folder.Dispose();
        }
    }
}

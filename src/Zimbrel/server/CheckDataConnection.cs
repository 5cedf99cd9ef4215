using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using Zimbrel.Engine;
using Zimbrel.Engine.Components;
using Zimbrel.Engine.Logging;
using Zimbrel.Engine.Networking;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Support;

namespace Zimbrel.Server;

/// <summary>
/// Checks at a fixed interval of game time whether the player can reach the network by fetching
/// one page, and shows the no-connection popup when a check fails. The popup's check-again
/// control checks once more and then reloads the scene. One live probe per app: a second one
/// removes itself when created. Runs on the frame loop's thread; fetches give the loop back.
/// </summary>
public sealed class CheckDataConnection : Component
{
    private static readonly ConditionalWeakTable<GameRuntime, CheckDataConnection> _instances = new();

    /// <summary>The no-connection popup; its child 0 carries the text display.</summary>
    public GameObject? popupToDisplay;

    /// <summary>Seconds of game time between two periodic checks.</summary>
    public float spawnBetweenTime = 20f;

    /// <summary>Game time at which the next periodic check is due.</summary>
    public float nextSpawnTime;

    /// <summary>The page fetched; none (or an empty text) takes <see cref="DefaultAddress"/>.</summary>
    public string? probeAddress;

    /// <summary>The live probe of the app in <see cref="Singleton.Scope"/>, or none.</summary>
    public static CheckDataConnection? instance => Singleton.Scope is { } runtime ? InstanceIn(runtime) : null;

    /// <summary>The live probe of <paramref name="runtime"/>, or none.</summary>
    public static CheckDataConnection? InstanceIn(GameRuntime runtime) =>
        _instances.TryGetValue(runtime, out var probe) && probe.IsAlive ? probe : null;

    /// <summary>The popup's text when nothing more is known than that the check failed.</summary>
    public const string NO_CONNECTION = "Zimbrel cannot reach its reward server. Check your connection, then try again.";

    /// <summary>
    /// The ProbeAddress setting, or else the reward server's health address
    /// (<see cref="EmbeddedRewardServer.HealthAddress"/>) where <paramref name="server"/> says this
    /// run's calls go: on the desktop the server is what the player must reach.
    /// </summary>
    public static string DefaultAddress(RewardServerLink? server = null)
    {
        var configured = AppSettings.Current.ProbeAddress;
        return string.IsNullOrWhiteSpace(configured)
            ? EmbeddedRewardServer.HealthAddress(server?.BaseUrl ?? EmbeddedRewardServer.ConfiguredBaseUrl()).ToString()
            : configured;
    }

    public override void Awake()
    {
        if (InstanceIn(Runtime) is { } live && live != this)
        {
            // Only this component goes; its object stays. Disabled at once so it never checks.
            Enabled = false;
            Runtime.Destroy(this);
            return;
        }

        _instances.AddOrUpdate(Runtime, this);
    }

    public override void Start() => CheckWhenDue();

    public override void Update() => CheckWhenDue();

    public override void OnDestroy()
    {
        if (_instances.TryGetValue(Runtime, out var probe) && probe == this)
        {
            _instances.Remove(Runtime);
        }
    }

    /// <summary>Bound to the popup's check-again control.</summary>
    public void CheckAgainInternetConnection() => PerformDataConnCheck(true);

    /// <summary>Puts <paramref name="message"/> into the popup's text and shows it.</summary>
    public void DisplayDialog(string message)
    {
        if (popupToDisplay is null)
        {
            return;
        }

        var text = popupToDisplay.GetChild(0).GetComponentInChildren<Label>(includeInactive: true);
        if (text is not null)
        {
            text.Text = message;
        }

        popupToDisplay.SetActive(true);
    }

    /// <summary>
    /// Starts one probe; <paramref name="isAgain"/> is the check-again press. Where the app's own
    /// reward server had failed to start, it is started again first: the cause may be gone by now.
    /// </summary>
    public void PerformDataConnCheck(bool isAgain) => StartTask(StartServerThenCheck(isAgain));

    /// <summary>Fetches the page, then calls <paramref name="action"/> with whether it came without an error.</summary>
    public IEnumerator CheckInternetConnectivity(Action<bool> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        using var request = WebRequest.Get(string.IsNullOrWhiteSpace(probeAddress) ? DefaultAddress(RewardServerLink.Of(Runtime)) : probeAddress);
        yield return request.Send();
        action(request.Error is null);
    }

    private IEnumerator StartServerThenCheck(bool isAgain)
    {
        if (RewardServerLink.Of(Runtime) is { NeedsStart: true } server)
        {
            yield return server.StartAsync();
        }

        var check = CheckInternetConnectivity(connected => OnChecked(connected, isAgain));
        while (check.MoveNext())
        {
            yield return check.Current;
        }
    }

    private void CheckWhenDue()
    {
        if (!(Time.TimeSinceStart > nextSpawnTime))
        {
            return;
        }

        nextSpawnTime = Time.TimeSinceStart + spawnBetweenTime;
        DebugLog.Log("Check Internet at :" + nextSpawnTime.ToString(CultureInfo.InvariantCulture));
        PerformDataConnCheck(false);
    }

    private void OnChecked(bool connected, bool isAgain)
    {
        if (connected)
        {
            if (isAgain)
            {
                DebugLog.Log("Connected.!");
                popupToDisplay?.SetActive(false);
                Scenes.Load(Scenes.ActiveScene.Name);
            }

            return;
        }

        DebugLog.Log("Not Conneted.!");
        if (!isAgain)
        {
            // Where the app's own server failed to start, the popup says why instead of blaming the network.
            DisplayDialog(RewardServerLink.Of(Runtime)?.Problem ?? NO_CONNECTION);
            return;
        }

        Runtime.Destroy(this);
        Scenes.Load(Scenes.ActiveScene.Name);
    }
}

using System.Net;
using System.Net.Sockets;
using Zimbrel.Engine;
using Zimbrel.Engine.Logging;
using Zimbrel.Hub;
using Zimbrel.Server;
using Zimbrel.Store;

namespace Zimbrel.Automation;

/// <summary>
/// The network switch of player scripts. "network off" points the server address the app keeps
/// in its store at a closed loopback port, so every server call fails the way it does without a
/// network (the error dialog with its retry), and diverts the app's link to its own server there
/// too (each call points the store at the link's address); "network on" puts both back. A start
/// of the app writes the address afresh in any case. Frame loop's thread.
/// </summary>
internal sealed class ScriptNetwork
{
    private TblSecure? _saved;

    public void Set(GameRuntime runtime, bool on)
    {
        try
        {
            using var store = new DataService(GameController.DATABASE_NAME, runtime.Folders);
            var link = RewardServerLink.Of(runtime);
            if (on)
            {
                link?.Divert(null);
                if (_saved is { } saved)
                {
                    store.DeleteSecurities();
                    store.InsertSecurities(saved);
                    _saved = null;
                }

                DebugLog.Log("script: network on");
                return;
            }

            _saved ??= store.GetSecurities() ?? throw new ScriptException("the app keeps no server address yet (sign in first)");
            var settings = AppSettings.Current;
            var closed = ApiService.Encrypt(ClosedAddress(), settings.Passphrase, settings.Salt);
            store.HandleSecurites(closed);
            link?.Divert(closed);
            DebugLog.Log("script: network off");
        }
        catch (SQLite.SQLiteException e)
        {
            throw new ScriptException("the app's store cannot be changed: " + e.Message, e);
        }
    }

    // A loopback port nothing listens on: taken from the system, then let go.
    private static string ClosedAddress()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/";
    }
}

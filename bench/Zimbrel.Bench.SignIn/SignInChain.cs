using System.Diagnostics;
using Zimbrel.Account;
using Zimbrel.Engine;
using Zimbrel.Engine.Hosting;
using Zimbrel.Platform;
using Zimbrel.Scenes;
using Zimbrel.Server;

namespace Zimbrel.Bench.SignIn;

/// <summary>
/// The whole sign-in chain of a new player in the real sign-in scene on the headless host: from
/// the frame after the chooser hands over the account, through login, the registration form,
/// registration, task state and advert configuration, to the frame that asks for "Menu". Each
/// run is a fresh device (its own data folder with the packaged database). Gives every frame's
/// wall time, the frame thread's processor time and the garbage collector's pause within it, in
/// milliseconds (the collector's pauses are the process's, the reward server's heap included).
/// </summary>
internal static class SignInChain
{
    private const float FRAME = 1f / 60f;

    public static (List<double> Wall, List<double> Processor, List<double> GcPause) Run(Uri server, string root, int chains)
    {
        var wall = new List<double>();
        var processor = new List<double>();
        var pauses = new List<double>();
        for (var i = 0; i < chains; i++)
        {
            RunOne(server, Path.Combine(root, "device-" + i), wall, processor, pauses);
        }

        return (wall, processor, pauses);
    }

    private static void RunOne(Uri server, string folder, List<double> frames, List<double> processor, List<double> pauses)
    {
        var assets = Directory.CreateDirectory(Path.Combine(folder, "assets")).FullName;
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", GoogleSignInHelper.DATABASE_NAME), Path.Combine(assets, GoogleSignInHelper.DATABASE_NAME));
        var folders = new AppFolders(
            Directory.CreateDirectory(Path.Combine(folder, "data")).FullName,
            Directory.CreateDirectory(Path.Combine(folder, "temp")).FullName,
            assets);
        using var host = new HeadlessHost(new RuntimeOptions { Folders = folders });
        var platform = ScriptedPlatform.Install(host.Runtime);
        SignInSceneBuilder.Register(host.Runtime.Scenes, new SignInSceneSettings
        {
            EncryptedUri = ApiService.Encrypt(server.ToString(), AppSettings.Current.Passphrase),
            ProbeAddress = server + "health",
        });
        host.Runtime.Scenes.Register(GoogleSignInHelper.MENU_SCENE, 2, _ => { });
        host.Runtime.Scenes.Load(SignInSceneBuilder.BUILD_INDEX);
        host.StepSeconds(2.5f, FRAME);

        var controller = host.Runtime.FindObjectOfType<GoogleSignInHelper>()!;
        controller.SignInWithGoogle();
        platform.SignIn.Complete("Bench Player", $"bench.{Guid.NewGuid():N}@example.org");

        var registered = false;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!controller.MenuRequested)
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("The sign-in chain did not reach the hub in 60 s: " + string.Join(" | ", controller.messages));
            }

            if (!registered && controller.panelRegistration.ActiveSelf)
            {
                // The player types the number and submits, between two frames.
                controller.txtMobileNumber.Text = "9876543210";
                controller.DoRegistration();
                registered = true;
            }

            var start = Stopwatch.GetTimestamp();
            var used = ThreadClock.Milliseconds();
            var paused = GC.GetTotalPauseDuration();
            host.Step(FRAME);
            frames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            processor.Add(ThreadClock.Milliseconds() - used);
            pauses.Add((GC.GetTotalPauseDuration() - paused).TotalMilliseconds);
            Thread.Sleep(0);
        }

        if (!registered)
        {
            throw new InvalidOperationException("A new player reached the hub without the registration form.");
        }
    }
}

using System.Runtime.InteropServices;
using Zimbrel.OidcProvider;

// The test provider as a process, for the window journey.
//   [port] [--deny-consent]   runs the provider, prints its issuer, answers until stopped
//   browse ADDRESS            the journey's browser: follows the address's redirects to their end
if (args is ["browse", var address])
{
    var (status, text) = await TestBrowser.FollowAsync(address);
    Console.WriteLine($"{(int)status} {text}");
    return (int)status is >= 200 and < 300 ? 0 : 1;
}

var port = args.Length > 0 && int.TryParse(args[0], out var p) ? p : 0;
await using var provider = new TestProvider(port) { DenyConsent = args.Contains("--deny-consent") };
await provider.StartAsync();
Console.WriteLine(provider.Issuer);
// Ctrl+C and kill end Main itself, so the host stops in order and the process exits.
var stop = new TaskCompletionSource();
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
await stop.Task;
return 0;

void Stop(PosixSignalContext context)
{
    context.Cancel = true;
    stop.TrySetResult();
}

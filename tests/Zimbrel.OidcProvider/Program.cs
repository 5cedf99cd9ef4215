using Zimbrel.OidcProvider;

// The test provider as a process, for the window journey: prints its issuer, answers until stopped.
// Arguments: [port] [--deny-consent]
var port = args.Length > 0 && int.TryParse(args[0], out var p) ? p : 0;
await using var provider = new TestProvider(port) { DenyConsent = args.Contains("--deny-consent") };
await provider.StartAsync();
Console.WriteLine(provider.Issuer);
var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
await stop.Task;

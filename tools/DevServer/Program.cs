/*
 * Parses the arguments, writes the game server's certificate file if one is named, starts the back
 * end and waits for a stop signal. The exit code is 2 for bad arguments, 1 when the certificate
 * file cannot be written or a service does not start, and 0 after printing the usage on request or
 * a normal stop.
 */
using BrackenFold.DevServer;

// Runs the development back end alone until Ctrl+C.
DevBackendOptions? options;
try
{
    options = DevServerCommandLine.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(DevServerCommandLine.Usage);
    return 2;
}
if (options == null)
{
    Console.WriteLine(DevServerCommandLine.Usage);
    return 0;
}

if (options.GameCertificateFile is string certificateFile)
{
    // Set before the back end is built from these options.
    options.GameCertificate = BrackenFold.DevServer.Game.DevCertificate.Create();
    try
    {
        File.WriteAllText(certificateFile, BrackenFold.DevServer.Game.DevCertificate.PublicPem(options.GameCertificate));
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"cannot write the game server's certificate to {certificateFile}: {e.Message}");
        return 1;
    }
}

// Disposed on every return below, including the one after a failed start.
await using var backend = new DevBackend(options);
IReadOnlyList<ServiceStartError> errors = await backend.StartAsync();
foreach (ServiceStartError error in errors)
{
    Console.Error.WriteLine(error);
}
// One failed service ends the run, even if others started, but only after each error is printed.
if (errors.Count > 0)
{
    return 1;
}
Console.WriteLine($"version service on {backend.Version.BaseAddress}/version (bundleVersion {options.BundleVersion}, minBundleVersion {options.MinBundleVersion})");
Console.WriteLine(options.GameCertificateFile is null
    ? $"game server on 127.0.0.1:{backend.Game.Port}"
    : $"game server on tls://127.0.0.1:{backend.Game.Port} (certificate in {Path.GetFullPath(options.GameCertificateFile)})");
if (backend.Update != null)
{
    Console.WriteLine($"update server on {backend.Update.Host}, serving {Path.GetFullPath(options.PublishedFolder!)}");
}
Console.WriteLine("Ctrl+C stops");

var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) =>
{
    // Keeps the runtime from ending the process at once, so the wait below completes and the back
    // end is disposed. TrySetResult tolerates a second signal, where SetResult would throw.
    e.Cancel = true;
    stop.TrySetResult();
};
// A service manager or a timeout stops it with SIGTERM; the web hosts inside would otherwise
// take that signal for themselves and leave this process waiting.
using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(
    System.Runtime.InteropServices.PosixSignal.SIGTERM,
    context =>
    {
        context.Cancel = true;
        stop.TrySetResult();
    });
await stop.Task;
return 0;

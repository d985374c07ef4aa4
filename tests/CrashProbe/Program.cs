using Vesta;
using Vesta.Crash;

// A process that starts the crash reporter and then dies of an exception thrown on a worker
// thread, so tests can see the report an unhandled exception leaves behind.
// Arguments: report folder, application identifier, then the secret values to mask.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: CrashProbe REPORT_FOLDER APP_ID [SECRET...]");
    return 2;
}

var reporter = new CrashReporter(args[0], "0.2", args[2..]);
reporter.Initialise(args[1]);
reporter.EnableUnhandledExceptionHandler();
foreach (var secret in args[2..])
    Log.Info("probe loaded setting " + secret);

var worker = new Thread(Worker.Fail) { Name = "probe worker" };
worker.Start();
worker.Join();
return 0;

static class Worker
{
    internal static void Fail() => throw new InvalidOperationException("worker gave up");
}

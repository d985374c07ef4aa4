/*
 * Parses the command line, puts the deployment settings in force, then either publishes content or
 * runs the app, returning the exit status.
 */
using BrackenFold;
using BrackenFold.App;

AppOptions? options;
try
{
    options = CommandLine.Parse(args);
}
catch (CommandLineException e)
{
    Console.Error.WriteLine($"brackenFold: {e.Message}");
    Console.Error.WriteLine("brackenFold: run with --help for the options");
    return 2;
}
if (options == null)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}

// Must precede ShellApp.RunAsync, which works with the settings already in force; a load failure
// ends with status 1, not the 2 of a bad command line.
try
{
    DeploymentSettings.Use(DeploymentSettings.Load(options.Settings));
}
catch (DeploymentSettingsException e)
{
    Console.Error.WriteLine($"brackenFold: {e.Message}");
    return 1;
}

if (options.PublishContentFrom is string source)
{
    return ShellApp.PublishContentBesideApp(source);
}
return await ShellApp.RunAsync(options);

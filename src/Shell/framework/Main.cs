using Vesta;

namespace BrackenFold;

/// <summary>The entry component of the first scene: starts the crash reporter, then the boot.</summary>
public class Main : Behaviour
{
    /// <summary>Initialises the crash reporter, enables its handler, builds the facade and sends "CheckVersion".</summary>
    protected override void OnCreate()
    {
        CrashReporter.Current.Initialise(DeploymentSettings.Current.CrashReporterAppId);
        CrashReporter.Current.EnableUnhandledExceptionHandler();
        AppFacade.Instance.StartUp();
    }
}

namespace BrackenFold;

/// <summary>The application's facade: registers the two boot commands and starts the boot. Main thread only.</summary>
public class AppFacade : Facade
{
    private static AppFacade? m_instance;

    /// <summary>The single application facade, made on first use.</summary>
    public static AppFacade Instance => m_instance ??= new AppFacade();

    /// <summary>Obtains the controller, then registers "StartUp" and "CheckVersion".</summary>
    protected override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(Notice.START_UP, typeof(StartUpCommand));
        RegisterCommand(Notice.CHECK_VERSION, typeof(CheckVersionCommand));
    }

    /// <summary>Starts the boot by sending "CheckVersion" with no body.</summary>
    public void StartUp()
    {
        SendMessageCommand(Notice.CHECK_VERSION, null);
    }

    /// <summary>Forgets the facade, its manager registry and the controller so that a test starts afresh.</summary>
    internal static void ResetForTests()
    {
        m_instance = null;
        ResetRegistryForTests();
        Controller.ResetForTests();
    }
}

namespace BrackenFold;

/// <summary>Attaches the three managers to the shared manager object, each under a free name only.</summary>
public class StartUpCommand : ControllerCommand
{
    /// <summary>Adds JSManager, ResourceManager and GameManager, in that order.</summary>
    public override void Execute(IMessage message)
    {
        AppFacade.Instance.AddManager<JSManager>(ManagerName.JS);
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        AppFacade.Instance.AddManager<GameManager>(ManagerName.Game);
    }
}

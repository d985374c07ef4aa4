namespace BrackenFold;

/// <summary>Conveniences for scripts.</summary>
public class JsHelper
{
    /// <summary>The manager registered as "ResourceManager", or null when none is registered.</summary>
    public static ResourceManager? GetResManager()
    {
        return AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
    }
}

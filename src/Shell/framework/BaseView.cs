using Vesta;

namespace BrackenFold;

/// <summary>Base of the shell's components: cached access to the facade and two managers, and view registration.</summary>
public class BaseView : Behaviour
{
    private AppFacade? m_facade;
    private JSManager? m_jsmgr;
    private ResourceManager? m_regmgr;

    /// <summary>The application facade, cached on first use.</summary>
    protected AppFacade facade => m_facade ??= AppFacade.Instance;

    /// <summary>The manager registered as "JSManager", or null; a missing or destroyed one is looked up again on every call.</summary>
    protected JSManager? jsmgr
    {
        get
        {
            if (!IsAlive(m_jsmgr))
            {
                m_jsmgr = facade.GetManager<JSManager>(ManagerName.JS);
            }
            return m_jsmgr;
        }
    }

    /// <summary>The manager registered as "ResourceManager", or null; a missing or destroyed one is looked up again on every call.</summary>
    protected ResourceManager? resmgr
    {
        get
        {
            if (!IsAlive(m_regmgr))
            {
                m_regmgr = facade.GetManager<ResourceManager>(ManagerName.Resource);
            }
            return m_regmgr;
        }
    }

    /// <summary>Registers the view with the controller for the names, in list order; nothing happens for a missing or empty list.</summary>
    protected void RegisterMessage(IView view, List<string>? messages)
    {
        if (messages == null || messages.Count == 0)
        {
            return;
        }
        Controller.Instance.RegisterViewCommand(view, messages.ToArray());
    }

    /// <summary>Removes the names from the view's registration; nothing happens for a missing or empty list.</summary>
    protected void RemoveMessage(IView view, List<string>? messages)
    {
        if (messages == null || messages.Count == 0)
        {
            return;
        }
        Controller.Instance.RemoveViewCommand(view, messages.ToArray());
    }
}

namespace BrackenFold;

/// <summary>A component that receives routed messages; the base ignores them.</summary>
public class View : BaseView, IView
{
    /// <summary>Receives one message this view registered for; the base does nothing.</summary>
    public virtual void OnMessage(IMessage message)
    {
    }
}

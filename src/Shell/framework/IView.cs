namespace BrackenFold;

/// <summary>A receiver of the messages whose names it registered with the controller.</summary>
public interface IView
{
    /// <summary>Receives one message whose name this view registered for.</summary>
    void OnMessage(IMessage message);
}

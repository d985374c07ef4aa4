namespace BrackenFold;

/// <summary>A handler the controller makes afresh for every message routed to its name.</summary>
public interface ICommand
{
    /// <summary>Handles one message.</summary>
    void Execute(IMessage message);
}

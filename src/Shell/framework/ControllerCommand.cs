namespace BrackenFold;

/// <summary>Base of the shell's commands; its <see cref="Execute"/> does nothing.</summary>
public class ControllerCommand : ICommand
{
    /// <summary>Handles one message; the base does nothing.</summary>
    public virtual void Execute(IMessage message)
    {
    }
}

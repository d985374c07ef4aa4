namespace BrackenFold;

/// <summary>Routes messages by name to a command class or, when there is none, to the interested views.</summary>
public interface IController
{
    /// <summary>Routes the messages named <paramref name="messageName"/> to a new object of <paramref name="commandType"/>; a second registration replaces the first.</summary>
    void RegisterCommand(string messageName, Type commandType);

    /// <summary>Adds the names to the view's list; a first registration keeps duplicates, later ones add only new names.</summary>
    void RegisterViewCommand(IView view, string[] commandNames);

    /// <summary>Delivers the message to its command, or else to every view registered for its name, before returning.</summary>
    void ExecuteCommand(IMessage message);

    /// <summary>Removes the command registered for the name, if any.</summary>
    void RemoveCommand(string messageName);

    /// <summary>Removes the first occurrence of each name from the view's list; the view itself stays registered.</summary>
    void RemoveViewCommand(IView view, string[] commandNames);

    /// <summary>Whether a command is registered for the name.</summary>
    bool HasCommand(string messageName);
}

using Vesta;

namespace BrackenFold;

/// <summary>
/// Forwards command registrations and messages to the controller and keeps the managers by
/// name; managers are components on the one shared scene object "GameManager". Main thread only.
/// </summary>
public class Facade
{
    private IController? m_controller;
    private static SceneObject? m_GameManager;
    private static Dictionary<string, object?> m_Managers = new(StringComparer.Ordinal);

    /// <summary>Runs <see cref="InitFramework"/>, including a derived class's override.</summary>
    protected Facade()
    {
        InitFramework();
    }

    private static SceneObject AppGameManager
    {
        get
        {
            if (m_GameManager == null || !EngineObject.IsAlive(m_GameManager))
            {
                m_GameManager = new SceneObject("GameManager");
            }
            return m_GameManager;
        }
    }

    private IController Router => m_controller ?? throw new InvalidOperationException("The facade has no controller.");

    /// <summary>Obtains the controller if this facade has none yet.</summary>
    protected virtual void InitFramework()
    {
        m_controller ??= Controller.Instance;
    }

    /// <summary>Routes the messages named <paramref name="commandName"/> to new objects of <paramref name="commandType"/>.</summary>
    public virtual void RegisterCommand(string commandName, Type commandType)
    {
        Router.RegisterCommand(commandName, commandType);
    }

    /// <summary>Removes the command registered for the name, if any.</summary>
    public virtual void RemoveCommand(string commandName)
    {
        Router.RemoveCommand(commandName);
    }

    /// <summary>Whether a command is registered for the name.</summary>
    public virtual bool HasCommand(string commandName)
    {
        return Router.HasCommand(commandName);
    }

    /// <summary>Registers one command class under every name, in array order.</summary>
    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (string name in commandNames)
        {
            RegisterCommand(name, commandType);
        }
    }

    /// <summary>Removes the command of every name, in array order.</summary>
    public void RemoveMultiCommand(params string[] commandName)
    {
        foreach (string name in commandName)
        {
            RemoveCommand(name);
        }
    }

    /// <summary>Sends a message with that name and body; returns when every receiver has returned.</summary>
    public void SendMessageCommand(string message, object? body = null)
    {
        Router.ExecuteCommand(new Message(message, body));
    }

    /// <summary>Registers <paramref name="obj"/> under the name unless the name is taken; the first registration wins.</summary>
    public void AddManager(string typeName, object? obj)
    {
        m_Managers.TryAdd(typeName, obj);
    }

    /// <summary>
    /// The manager registered under the name; when there is none, a new <typeparamref name="T"/>
    /// attached to the shared manager object and registered. Fails with an invalid cast when the
    /// registered object is not a <typeparamref name="T"/>.
    /// </summary>
    public T? AddManager<T>(string typeName) where T : Component, new()
    {
        if (m_Managers.TryGetValue(typeName, out object? registered))
        {
            return (T?)registered;
        }
        T manager = AppGameManager.AddComponent<T>();
        m_Managers.Add(typeName, manager);
        return manager;
    }

    /// <summary>The object registered under the name, or null when the name is free; fails with an invalid cast when it is not a <typeparamref name="T"/>.</summary>
    public T? GetManager<T>(string typeName) where T : class
    {
        if (!m_Managers.TryGetValue(typeName, out object? registered))
        {
            return null;
        }
        return (T?)registered;
    }

    /// <summary>Unregisters the name; a registered behaviour is destroyed at the end of the frame first, any other object only unregistered.</summary>
    public void RemoveManager(string typeName)
    {
        if (!m_Managers.TryGetValue(typeName, out object? registered))
        {
            return;
        }
        if (registered is Behaviour behaviour)
        {
            EngineObject.Destroy(behaviour);
        }
        m_Managers.Remove(typeName);
    }

    /// <summary>Empties the manager registry and forgets the shared manager object.</summary>
    internal static void ResetRegistryForTests()
    {
        m_Managers = new Dictionary<string, object?>(StringComparer.Ordinal);
        m_GameManager = null;
    }
}

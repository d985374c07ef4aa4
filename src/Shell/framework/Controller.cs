namespace BrackenFold;

/// <summary>
/// The single message router. Its maps are guarded by <c>m_syncRoot</c>, which is released
/// before any command or view runs, so receivers may send and register freely.
/// </summary>
public class Controller : IController
{
    private Dictionary<string, Type> m_commandMap = null!;
    private OrderedDictionary<IView, List<string>> m_viewCmdMap = null!;
    private static volatile IController? m_instance;
    private readonly object m_syncRoot;
    private static readonly object m_staticSyncRoot = new();

    /// <summary>Builds the lock first, then the maps through <see cref="InitializeController"/>.</summary>
    protected Controller()
    {
        m_syncRoot = new object();
        InitializeController();
    }

    /// <summary>The single controller, made on first use.</summary>
    public static IController Instance
    {
        get
        {
            if (m_instance == null)
            {
                lock (m_staticSyncRoot)
                {
                    m_instance ??= new Controller();
                }
            }
            return m_instance;
        }
    }

    /// <summary>
    /// Raised once for every message the controller routes, after its audience is chosen and
    /// before any receiver runs; the controller's lock is not held.
    /// </summary>
    public event Action<IMessage>? MessageRouted;

    /// <summary>Creates both maps, empty.</summary>
    protected virtual void InitializeController()
    {
        m_commandMap = new Dictionary<string, Type>(StringComparer.Ordinal);
        // Views are delivered to in the order they first registered; entries are never removed.
        m_viewCmdMap = new OrderedDictionary<IView, List<string>>(ReferenceEqualityComparer.Instance);
    }

    /// <inheritdoc />
    public virtual void ExecuteCommand(IMessage message)
    {
        Type? commandType = null;
        List<IView>? views = null;
        lock (m_syncRoot)
        {
            string name = message.Name;
            if (!m_commandMap.TryGetValue(name, out commandType))
            {
                views = new List<IView>();
                foreach (KeyValuePair<IView, List<string>> entry in m_viewCmdMap)
                {
                    if (entry.Value.Contains(name))
                    {
                        views.Add(entry.Key);
                    }
                }
            }
        }

        MessageRouted?.Invoke(message);

        if (commandType != null)
        {
            ((ICommand)Activator.CreateInstance(commandType)!).Execute(message);
        }
        else if (views != null)
        {
            foreach (IView view in views)
            {
                view.OnMessage(message);
            }
        }
    }

    /// <inheritdoc />
    public virtual void RegisterCommand(string messageName, Type commandType)
    {
        ArgumentNullException.ThrowIfNull(messageName);
        CheckCommandClass(messageName, commandType);
        lock (m_syncRoot)
        {
            m_commandMap[messageName] = commandType;
        }
    }

    /// <inheritdoc />
    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (m_viewCmdMap.TryGetValue(view, out List<string>? names))
            {
                foreach (string name in commandNames)
                {
                    if (!names.Contains(name))
                    {
                        names.Add(name);
                    }
                }
            }
            else
            {
                m_viewCmdMap.Add(view, new List<string>(commandNames));
            }
        }
    }

    /// <inheritdoc />
    public virtual bool HasCommand(string messageName)
    {
        lock (m_syncRoot)
        {
            return m_commandMap.ContainsKey(messageName);
        }
    }

    /// <inheritdoc />
    public virtual void RemoveCommand(string messageName)
    {
        lock (m_syncRoot)
        {
            m_commandMap.Remove(messageName);
        }
    }

    /// <inheritdoc />
    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (m_viewCmdMap.TryGetValue(view, out List<string>? names))
            {
                foreach (string name in commandNames)
                {
                    names.Remove(name);
                }
            }
        }
    }

    /// <summary>Forgets the single controller so that a test starts from a fresh one.</summary>
    internal static void ResetForTests()
    {
        lock (m_staticSyncRoot)
        {
            m_instance = null;
        }
    }

    // Refused at registration, so that a wrong class fails where it was given instead of every
    // later message of that name being dropped without a word.
    private static void CheckCommandClass(string messageName, Type? commandType)
    {
        if (commandType is null)
        {
            throw new ArgumentNullException(nameof(commandType), $"no command class was given for \"{messageName}\"");
        }

        if (!typeof(ICommand).IsAssignableFrom(commandType) || commandType.IsAbstract || commandType.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException(
                $"{commandType.FullName} cannot handle \"{messageName}\": a command class implements ICommand and has a public parameterless constructor",
                nameof(commandType));
        }
    }
}

namespace BrackenFold;

/// <summary>The message record every sender and receiver shares.</summary>
public class Message : IMessage
{
    private readonly string m_name;
    private string? m_type;
    private object? m_body;

    /// <summary>A message with a name and neither body nor type.</summary>
    public Message(string name)
        : this(name, null, null)
    {
    }

    /// <summary>A message with a name and a body.</summary>
    public Message(string name, object? body)
        : this(name, body, null)
    {
    }

    /// <summary>A message with a name, a body and a type tag.</summary>
    public Message(string name, object? body, string? type)
    {
        m_name = name;
        m_body = body;
        m_type = type;
    }

    /// <summary>"Notification Name: " and the name, then "\nBody:" and the body's text form or "null".</summary>
    public override string ToString()
    {
        return "Notification Name: " + Name + "\nBody:" + (Body == null ? "null" : Body.ToString());
    }

    /// <inheritdoc />
    public virtual string Name => m_name;

    /// <inheritdoc />
    public virtual object? Body
    {
        get => m_body;
        set => m_body = value;
    }

    /// <inheritdoc />
    public virtual string? Type
    {
        get => m_type;
        set => m_type = value;
    }
}

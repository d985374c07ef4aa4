namespace BrackenFold;

/// <summary>A named message routed by the controller: a name, a payload and a free type tag.</summary>
public interface IMessage
{
    /// <summary>The message name the controller routes by.</summary>
    string Name { get; }

    /// <summary>The payload: in this shell a boxed count, a text or nothing.</summary>
    object? Body { get; set; }

    /// <summary>A free tag that the shell neither sets nor reads.</summary>
    string? Type { get; set; }

    /// <summary>The text form: the name and the body's text form on two lines.</summary>
    string ToString();
}

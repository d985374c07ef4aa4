namespace BrackenFold.DevServer;

/// <summary>A service of the back end that could not start, with the port it wanted.</summary>
public sealed record ServiceStartError(string Service, int Port, string Reason)
{
    /// <summary>One line naming the service, the port and the reason.</summary>
    public override string ToString()
    {
        return $"development back end: the {Service} could not listen on 127.0.0.1:{Port}: {Reason}";
    }
}

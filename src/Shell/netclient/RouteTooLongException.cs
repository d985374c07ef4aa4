namespace Corvane.NetClient;

/// <summary>A route of more than 255 UTF-8 bytes, which the message header cannot carry.</summary>
public sealed class RouteTooLongException : Exception
{
    /// <summary>Creates the failure with the text "Route is too long!".</summary>
    public RouteTooLongException() : base("Route is too long!")
    {
    }
}

namespace Corvane.NetClient;

/// <summary>A push whose compressed route code is not in the handshake's route dictionary.</summary>
public sealed class UnknownRouteCodeException : KeyNotFoundException
{
    /// <summary>Creates the failure for <paramref name="code"/>.</summary>
    public UnknownRouteCodeException(ushort code) : base($"The route code {code} is not in the route dictionary.")
    {
        Code = code;
    }

    /// <summary>The unknown code.</summary>
    public ushort Code { get; }
}

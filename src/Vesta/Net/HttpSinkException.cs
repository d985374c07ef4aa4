using System.Runtime.ExceptionServices;

namespace Vesta.Net;

/// <summary>The sink of an exchange failed (for example a full disk); <see cref="Rethrow"/> raises the original failure.</summary>
internal sealed class HttpSinkException(Exception inner) : Exception(inner.Message, inner)
{
    internal void Rethrow() => ExceptionDispatchInfo.Throw(InnerException!);
}

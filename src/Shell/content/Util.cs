using Vesta.Net;

namespace BrackenFold;

/// <summary>The shell's static helpers.</summary>
public class Util
{
    /// <summary>True exactly when the finished request exists and has neither an HTTP error nor a network error; logs nothing.</summary>
    public static bool CheckRequestStatus(HttpRequest? req)
    {
        if (req == null)
        {
            return false;
        }
        if (req.IsHttpError)
        {
            return false;
        }
        return !req.IsNetworkError;
    }
}

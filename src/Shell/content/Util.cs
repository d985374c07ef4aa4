using System.Security.Cryptography;
using Vesta.Net;

namespace BrackenFold;

/// <summary>The shell's static helpers.</summary>
public class Util
{
    /// <summary>
    /// The MD5 digest of the file's whole content as 32 lower-case hexadecimal digits, read as a
    /// stream; any failure is raised with the message prefix "md5file() fail, error:".
    /// </summary>
    public static string FileMD5(string filePath)
    {
        try
        {
            using var file = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
            return Convert.ToHexStringLower(MD5.HashData(file));
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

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

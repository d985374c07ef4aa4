using System.Diagnostics;

namespace BrackenFold.Content.Tests;

/// <summary>The openssl command line, as a deployment would use it to make and use its signing key.</summary>
internal static class OpenSsl
{
    /// <summary>Runs openssl with the arguments; returns its standard output, failing the test when it fails.</summary>
    public static byte[] Run(params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo("openssl", arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        var output = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(output);
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"openssl {string.Join(' ', arguments)} failed: {error}");
        return output.ToArray();
    }

    /// <summary>Makes a P-256 key pair as the README says; returns the private key's PEM file and the public key's base64 text.</summary>
    public static (string KeyFile, string PublicKey) MakeKeyPair(string folder, string name = "content-signing.pem")
    {
        var keyFile = Path.Combine(folder, name);
        Run("genpkey", "-algorithm", "EC", "-pkeyopt", "ec_paramgen_curve:P-256", "-out", keyFile);
        var der = Run("pkey", "-in", keyFile, "-pubout", "-outform", "DER");
        return (keyFile, Convert.ToBase64String(der));
    }
}

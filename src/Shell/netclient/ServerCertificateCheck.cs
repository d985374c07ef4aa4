using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Corvane.NetClient;

/// <summary>
/// Accepts a game server's certificate that the system's roots trust, or one that chains to an
/// extra trusted certificate (a private root, or the server's own self-signed one). The host name
/// must match in either case.
/// </summary>
internal sealed class ServerCertificateCheck(string host, X509Certificate2Collection trusted)
{
    private static readonly Oid ServerAuthentication = new("1.3.6.1.5.5.7.3.1");

    /// <summary>Why the certificate was refused, once it has been.</summary>
    public string? Refusal { get; private set; }

    /// <summary>The validation callback of the TLS handshake.</summary>
    public bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
            return true;
        if (certificate is null || errors.HasFlag(SslPolicyErrors.RemoteCertificateNotAvailable))
            return Refuse("the server sent no certificate");
        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateNameMismatch))
            return Refuse($"the server's certificate is not issued for {host}");
        string chainStatus = chain is null ? "" : string.Join(", ", chain.ChainStatus.Select(s => s.Status).Distinct());
        if (trusted.Count == 0 || !ChainsToTrusted(certificate, chain))
            return Refuse($"the server's certificate is not trusted ({chainStatus})");
        return true;
    }

    private bool ChainsToTrusted(X509Certificate certificate, X509Chain? chain)
    {
        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.AddRange(trusted);
        custom.ChainPolicy.ApplicationPolicy.Add(ServerAuthentication);
        // A private root publishes no revocation list to check against.
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (chain is not null)
        {
            foreach (X509ChainElement element in chain.ChainElements)
                custom.ChainPolicy.ExtraStore.Add(element.Certificate);
        }
        using X509Certificate2 presented = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        return custom.Build(presented);
    }

    private bool Refuse(string why)
    {
        Refusal = why;
        return false;
    }
}

using System.Collections.Concurrent;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Vesta.Net;

/// <summary>
/// Which server certificates the HTTP facility accepts: those the system trusts, validated as
/// usual, and those that chain to one extra certificate a deployment names (a private CA, or a
/// test server's own certificate). The host name must match in either case.
/// </summary>
public static class HttpTrust
{
    static volatile X509Certificate2? extraRoot;

    /// <summary>The extra certificate trusted as a root, or null for the system's trust alone. Set it before the first https request.</summary>
    public static X509Certificate2? ExtraRoot
    {
        get => extraRoot;
        set => extraRoot = value;
    }

    // Why each host's certificate was last refused, for the error text of the request that
    // failed on it (the check runs for the connection, which knows no request).
    static readonly ConcurrentDictionary<string, string> refusals = new(StringComparer.OrdinalIgnoreCase);

    internal static bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        string host = (sender as SslStream)?.TargetHostName ?? "";
        if (errors == SslPolicyErrors.None || IsTrustedByExtraRoot(certificate, chain, errors))
        {
            refusals.TryRemove(host, out _);
            return true;
        }
        refusals[host] = Refusal(host, chain, errors);
        return false;
    }

    /// <summary>Why the certificate of <paramref name="host"/> was last refused, or null.</summary>
    internal static string? RefusalOf(string host) => refusals.TryGetValue(host, out var refusal) ? refusal : null;

    static string Refusal(string host, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateNotAvailable))
            return $"{host} sent no certificate";
        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateNameMismatch))
            return $"the certificate of {host} is not made out to that name";
        var status = chain?.ChainStatus.Select(s => s.StatusInformation.Trim()).FirstOrDefault(s => s.Length > 0);
        return $"the certificate of {host} is not trusted" + (status is null ? "" : $" ({status})");
    }

    static bool IsTrustedByExtraRoot(X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        var root = extraRoot;
        if (root is null || certificate is null || errors != SslPolicyErrors.RemoteCertificateChainErrors)
            return false;
        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.Add(root);
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (chain is not null)
        {
            foreach (var element in chain.ChainElements)
                custom.ChainPolicy.ExtraStore.Add(element.Certificate);
        }
        using var leaf = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        return custom.Build(leaf);
    }
}

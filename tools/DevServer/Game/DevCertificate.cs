using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace BrackenFold.DevServer.Game;

/// <summary>A self-signed server certificate made on the spot, for the development game server's TLS.</summary>
public static class DevCertificate
{
    /// <summary>
    /// A new certificate with its private key, issued for <paramref name="names"/> (host names or IP
    /// addresses; by default localhost and the loopback addresses) and valid for 30 days. A client
    /// trusts it by adding its public part (<see cref="PublicPem"/>) as an extra trusted certificate.
    /// </summary>
    public static X509Certificate2 Create(params string[] names)
    {
        names = names.Length == 0 ? ["localhost", "127.0.0.1", "::1"] : [.. names.Distinct(StringComparer.OrdinalIgnoreCase)];
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest($"CN={names[0]}, O=brackenFold development", key, HashAlgorithmName.SHA256);
        var alternativeNames = new SubjectAlternativeNameBuilder();
        foreach (string name in names)
        {
            if (IPAddress.TryParse(name, out IPAddress? address))
                alternativeNames.AddIpAddress(address);
            else
                alternativeNames.AddDnsName(name);
        }
        request.CertificateExtensions.Add(alternativeNames.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        DateTimeOffset now = DateTimeOffset.UtcNow;
        using X509Certificate2 made = request.CreateSelfSigned(now.AddDays(-1), now.AddDays(30));
        // A key made in memory is not usable by every platform's TLS; one read back from PKCS#12 is.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }

    /// <summary>The certificate without its key, as PEM text.</summary>
    public static string PublicPem(X509Certificate2 certificate) => certificate.ExportCertificatePem();

    /// <summary>The certificate without its key.</summary>
    public static X509Certificate2 PublicPart(X509Certificate2 certificate) => X509CertificateLoader.LoadCertificate(certificate.RawData);
}

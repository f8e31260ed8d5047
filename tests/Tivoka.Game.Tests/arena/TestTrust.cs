using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Tivoka.Game.Tests.Arena;

/// <summary>
/// A certificate authority of the test run, trusted by this process through the platform's own
/// setting: SSL_CERT_FILE names the file of trusted roots. OpenSSL reads the variable from the
/// native environment when the first certificate chain is built, so it is set there, once, before.
/// </summary>
public static class TestTrust
{
    private static readonly string Dir = Directory.CreateTempSubdirectory("tivoka-tls-").FullName;
    private static readonly ECDsa CaKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private static readonly X509Certificate2 Ca = MakeCa();

    /// <summary>The PEM file of the trusted roots: the test CA and the system's bundle after it.</summary>
    public static string CaFile { get; } = Trust();

    /// <summary>A server certificate for <paramref name="dnsName"/> signed by the test CA: PEM paths of the certificate and key.</summary>
    public static (string Cert, string Key) Issued(string dnsName)
    {
        _ = CaFile;
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var req = Leaf(dnsName, key);
        req.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(Ca, true, false));
        var serial = RandomNumberGenerator.GetBytes(16);
        serial[0] &= 0x7F;
        using var cert = req.Create(Ca, DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7), serial);
        return Write("issued-" + dnsName, cert, key);
    }

    /// <summary>A self-signed server certificate for <paramref name="dnsName"/>, which nobody trusts.</summary>
    public static (string Cert, string Key) SelfSigned(string dnsName)
    {
        // The trust must be set before this process builds its first chain, whichever test runs first.
        _ = CaFile;
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var cert = Leaf(dnsName, key).CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        return Write("self-" + dnsName, cert, key);
    }

    private static X509Certificate2 MakeCa()
    {
        var req = new CertificateRequest("CN=Tivoka test CA " + Guid.NewGuid().ToString("N")[..8], CaKey, HashAlgorithmName.SHA256);
        req.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        req.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        req.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(req.PublicKey, false));
        return req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
    }

    private static CertificateRequest Leaf(string dnsName, ECDsa key)
    {
        var req = new CertificateRequest("CN=" + dnsName, key, HashAlgorithmName.SHA256);
        req.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        req.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        req.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var san = new SubjectAlternativeNameBuilder();
        san.AddDnsName(dnsName);
        req.CertificateExtensions.Add(san.Build());
        return req;
    }

    private static (string, string) Write(string name, X509Certificate2 cert, ECDsa key)
    {
        var c = Path.Combine(Dir, name + ".crt");
        var k = Path.Combine(Dir, name + ".key");
        File.WriteAllText(c, cert.ExportCertificatePem());
        File.WriteAllText(k, key.ExportPkcs8PrivateKeyPem());
        return (c, k);
    }

    private static string Trust()
    {
        var file = Path.Combine(Dir, "roots.pem");
        var system = Environment.GetEnvironmentVariable("SSL_CERT_FILE") is { } earlier && File.Exists(earlier) ? earlier
            : new[] { "/etc/ssl/certs/ca-certificates.crt", "/usr/lib/ssl/cert.pem" }.FirstOrDefault(File.Exists);
        File.WriteAllText(file, Ca.ExportCertificatePem() + "\n" + (system is null ? "" : File.ReadAllText(system)));
        Environment.SetEnvironmentVariable("SSL_CERT_FILE", file);
        if (OperatingSystem.IsLinux() && SetEnv("SSL_CERT_FILE", file, 1) != 0)
            throw new InvalidOperationException("setenv failed");
        return file;
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}

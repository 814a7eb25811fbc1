using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Kiln.GameServer;

/// <summary>The development certificate of the local server: self-signed, for localhost and the loopback addresses.</summary>
public static class DevCertificate
{
    /// <summary>Makes a fresh certificate, valid from yesterday for one year.</summary>
    public static X509Certificate2 Create()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(
            new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false)); // server authentication
        var now = DateTimeOffset.UtcNow;
        using var cert = request.CreateSelfSigned(now.AddDays(-1), now.AddDays(365));
        // A round trip through PKCS#12 gives a certificate whose key the TLS layer can use on every platform.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pkcs12), null);
    }

    /// <summary>
    /// Loads the certificate kept at <paramref name="path"/>, or makes one and keeps it there (readable
    /// by the owner only), so that a pin given to the host stays valid across server runs.
    /// An expired or unreadable file is replaced. Servers started at the same time with the same
    /// path take turns through a lock file beside it, so they all end up with the one certificate.
    /// </summary>
    public static X509Certificate2 LoadOrCreate(string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using var turn = TakeTurn(full + ".lock");
        if (File.Exists(full))
        {
            try
            {
                var existing = X509CertificateLoader.LoadPkcs12FromFile(full, null);
                if (existing.HasPrivateKey && existing.NotAfter > DateTime.Now.AddDays(1)) return existing;
                existing.Dispose();
            }
            catch (CryptographicException) { }
        }
        var cert = Create();
        // A temporary name of its own, then a rename: a reader never sees half a file.
        string temp = $"{full}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // The file holds the private key: readable by its owner only.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var f = new FileStream(temp, options))
                f.Write(cert.Export(X509ContentType.Pkcs12));
            File.Move(temp, full, overwrite: true);
        }
        finally { File.Delete(temp); }
        return cert;
    }

    // An exclusive open of the lock file (an advisory lock on Unix), waited for a while.
    static FileStream TakeTurn(string lockPath)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            try { return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (DateTime.UtcNow < deadline) { Thread.Sleep(20); }
        }
    }

    /// <summary>The pin a client uses for this certificate: the SHA-256 of its DER bytes in hex.</summary>
    public static string PinOf(X509Certificate2 certificate) => certificate.GetCertHashString(HashAlgorithmName.SHA256);
}

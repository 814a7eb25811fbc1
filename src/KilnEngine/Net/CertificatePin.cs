using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace KilnEngine;

/// <summary>Certificate pins: the SHA-256 of a certificate's DER bytes, as hex.</summary>
public static class CertificatePin
{
    /// <summary>The pin of a certificate: 64 upper-case hex digits.</summary>
    public static string Of(X509Certificate certificate)
    {
        ArgumentNullException.ThrowIfNull(certificate);
        return certificate.GetCertHashString(HashAlgorithmName.SHA256);
    }

    /// <summary>
    /// Whether the certificate has the pinned hash. The pin may be written in either case and with
    /// ':' or ' ' between the bytes; a pin that is not 32 bytes of hex matches nothing.
    /// </summary>
    public static bool Matches(X509Certificate? certificate, string? pin)
    {
        if (certificate is null || string.IsNullOrWhiteSpace(pin)) return false;
        string normalised = Normalise(pin);
        if (normalised.Length != 64) return false;
        byte[] expected;
        try { expected = Convert.FromHexString(normalised); }
        catch (FormatException) { return false; }
        byte[] actual = certificate.GetCertHash(HashAlgorithmName.SHA256);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    static string Normalise(string pin) => pin.Replace(":", "").Replace(" ", "").Trim();
}

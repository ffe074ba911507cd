using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Platform.Http;

/// <summary>
/// One server certificate that the client accepts although no chain the machine trusts vouches for it, named by
/// the SHA-256 of its public key (SubjectPublicKeyInfo) or of the whole certificate (thumbprint). Only the missing
/// trust anchor is forgiven: the host name, the validity period and every other check still apply, and any other
/// certificate still needs a trusted chain.
/// </summary>
public sealed class CertificatePin
{
    private readonly byte[] _sha256;
    private readonly bool _ofPublicKey;

    private CertificatePin(ReadOnlySpan<byte> sha256, bool ofPublicKey)
    {
        if (sha256.Length != SHA256.HashSizeInBytes)
        {
            throw new ArgumentException("a SHA-256 hash has 32 bytes", nameof(sha256));
        }

        _sha256 = sha256.ToArray();
        _ofPublicKey = ofPublicKey;
    }

    /// <summary>Pins the certificate whose SubjectPublicKeyInfo has this SHA-256 hash.</summary>
    public static CertificatePin PublicKeySha256(ReadOnlySpan<byte> sha256) => new(sha256, ofPublicKey: true);

    /// <summary>Pins the certificate whose DER encoding has this SHA-256 hash.</summary>
    public static CertificatePin ThumbprintSha256(ReadOnlySpan<byte> sha256) => new(sha256, ofPublicKey: false);

    /// <summary>Pins the public key of <paramref name="certificate"/>.</summary>
    public static CertificatePin Of(X509Certificate2 certificate)
    {
        ArgumentNullException.ThrowIfNull(certificate);
        return PublicKeySha256(SHA256.HashData(certificate.PublicKey.ExportSubjectPublicKeyInfo()));
    }

    public bool Matches(X509Certificate certificate)
    {
        ArgumentNullException.ThrowIfNull(certificate);
        using var full = new X509Certificate2(certificate);
        var hash = _ofPublicKey
            ? SHA256.HashData(full.PublicKey.ExportSubjectPublicKeyInfo())
            : SHA256.HashData(full.RawDataMemory.Span);
        return CryptographicOperations.FixedTimeEquals(hash, _sha256);
    }

    /// <summary>
    /// The server-certificate decision: a chain the machine trusts, or this pinned certificate whose chain fails
    /// only for want of a trusted root.
    /// </summary>
    internal bool Accepts(X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }

        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate is null || chain is null || !Matches(certificate))
        {
            return false;
        }

        foreach (var status in chain.ChainStatus)
        {
            if (status.Status is not (X509ChainStatusFlags.NoError or X509ChainStatusFlags.UntrustedRoot or X509ChainStatusFlags.PartialChain))
            {
                return false;
            }
        }

        return true;
    }
}

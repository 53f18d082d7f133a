using System.Security.Cryptography;
using System.Text;

namespace Platform.Content;

/// <summary>
/// The detached signature of a catalog: ECDSA on the NIST P-256 curve over the SHA-256 of the catalog's
/// bytes, stored as the base64 text of the 64-byte signature (r then s). Public keys travel as the
/// base64 text of their SubjectPublicKeyInfo. Only the content build holds the private key; a client
/// holds the public key and can only verify.
/// </summary>
public static class CatalogSignature
{
    /// <summary>The extension of a signature file beside its catalog, in place of the catalog's ".json".</summary>
    public const string FileExtension = ".sig";

    const int SignatureLength = 64;

    /// <summary>The signature file for <paramref name="catalog"/>, made with a P-256 private key.</summary>
    public static byte[] Sign(ReadOnlySpan<byte> catalog, ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(privateKey);
        CheckCurve(privateKey);
        var signature = privateKey.SignData(catalog, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return Encoding.ASCII.GetBytes(Convert.ToBase64String(signature));
    }

    /// <summary>The text form of a key's public half, as the package settings carry it.</summary>
    public static string PublicKeyText(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        CheckCurve(key);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>The public key in <paramref name="text"/>; null with the reason when it is no P-256 public key.</summary>
    public static ECDsa? ParsePublicKey(string text, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(text);
        var der = new byte[text.Length];
        if (!Convert.TryFromBase64String(text.Trim(), der, out var length))
        {
            problem = "it is not base64 text";
            return null;
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(der.AsSpan(0, length), out var read);
            if (read != length)
                problem = "it has bytes after the key";
            else if (!IsP256(key))
                problem = "it is not a key on the P-256 curve";
            else
            {
                problem = null;
                return key;
            }
        }
        catch (CryptographicException e)
        {
            problem = $"it is not a public key ({e.Message})";
        }
        key.Dispose();
        return null;
    }

    /// <summary>Null when <paramref name="signatureFile"/> is a signature of <paramref name="catalog"/> by the key; else why not.</summary>
    public static string? Check(ReadOnlySpan<byte> catalog, ReadOnlySpan<byte> signatureFile, ECDsa publicKey)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        Span<byte> signature = stackalloc byte[SignatureLength];
        var text = Encoding.ASCII.GetString(signatureFile).Trim();
        if (!Convert.TryFromBase64String(text, signature, out var length) || length != SignatureLength)
            return $"the signature file does not hold a {SignatureLength}-byte signature in base64";
        return publicKey.VerifyData(catalog, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)
            ? null
            : "the signature does not verify with the package's public key";
    }

    static bool IsP256(ECDsa key) => key.KeySize == 256 && key.ExportParameters(false).Curve.Oid.Value == ECCurve.NamedCurves.nistP256.Oid.Value;

    static void CheckCurve(ECDsa key)
    {
        if (!IsP256(key))
            throw new ArgumentException("Catalogs are signed with keys on the P-256 curve only.", nameof(key));
    }
}

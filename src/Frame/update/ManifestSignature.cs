using System.Security.Cryptography;
using System.Text;

namespace Frame;

/// <summary>
/// Detached signature of a manifest file: ECDSA P-256 over SHA-256 of the file's bytes, stored as Base64
/// in a file named after the manifest with ".sig" added. Bundles are tied to the signed manifest by the
/// SHA-256 each entry carries in its free text <c>B</c> ("sha256:" + lowercase hex).
/// </summary>
public static class ManifestSignature
{
    public const string SignatureSuffix = ".sig";
    public const string HashPrefix = "sha256:";

    /// <summary>Signs the manifest text with a private key (PKCS#8 PEM or Base64 DER); returns the signature file text.</summary>
    public static string Sign(string rManifestText, string rPrivateKey)
    {
        using ECDsa key = ImportPrivate(rPrivateKey);
        return Convert.ToBase64String(key.SignData(Encoding.UTF8.GetBytes(rManifestText), HashAlgorithmName.SHA256));
    }

    /// <summary>True when <paramref name="rSignatureText"/> is a valid signature of the text by <paramref name="rPublicKey"/>.</summary>
    public static bool Verify(string rManifestText, string? rSignatureText, string rPublicKey)
    {
        if (string.IsNullOrWhiteSpace(rSignatureText)) return false;
        byte[] signature;
        try { signature = Convert.FromBase64String(rSignatureText.Trim()); }
        catch (FormatException) { return false; }
        using ECDsa key = ImportPublic(rPublicKey);
        return key.VerifyData(Encoding.UTF8.GetBytes(rManifestText), signature, HashAlgorithmName.SHA256);
    }

    /// <summary>A new key pair: (private key PKCS#8 PEM, public key Base64 SubjectPublicKeyInfo).</summary>
    public static (string PrivateKey, string PublicKey) CreateKeyPair()
    {
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
    }

    /// <summary>The public key (Base64 SubjectPublicKeyInfo) of a private key.</summary>
    public static string PublicKeyOf(string rPrivateKey)
    {
        using ECDsa key = ImportPrivate(rPrivateKey);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>The SHA-256 an entry carries in <c>B</c> ("sha256:" + hex), or null when it carries none.</summary>
    public static string? EntryHash(ABVersionEntry rEntry) =>
        rEntry.B != null && rEntry.B.StartsWith(HashPrefix, StringComparison.Ordinal) ? rEntry.B : null;

    /// <summary>Whether <paramref name="rBytes"/> hash to <paramref name="rHash"/> ("sha256:" + hex, either case).</summary>
    public static bool Matches(ReadOnlySpan<byte> rBytes, string rHash) => string.Equals(HashText(rBytes), rHash, StringComparison.OrdinalIgnoreCase);

    /// <summary>"sha256:" + lowercase hex of the bytes.</summary>
    public static string HashText(ReadOnlySpan<byte> rBytes) => HashPrefix + Convert.ToHexStringLower(SHA256.HashData(rBytes));

    private static ECDsa ImportPrivate(string rText)
    {
        ECDsa key = ECDsa.Create();
        try
        {
            if (rText.Contains("-----BEGIN", StringComparison.Ordinal)) key.ImportFromPem(rText);
            else key.ImportPkcs8PrivateKey(Convert.FromBase64String(rText.Trim()), out _);
            return key;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    private static ECDsa ImportPublic(string rText)
    {
        ECDsa key = ECDsa.Create();
        try
        {
            if (rText.Contains("-----BEGIN", StringComparison.Ordinal)) key.ImportFromPem(rText);
            else key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(rText.Trim()), out _);
            return key;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }
}

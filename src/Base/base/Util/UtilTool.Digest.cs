using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Base;

public static partial class UtilTool
{
    private const int MD5_BUFFER_SIZE = 4096;

    /// <summary>Uppercase hex, two digits per byte.</summary>
    public static string ToHEXString(this byte[] rSelf) => Convert.ToHexString(rSelf);

    /// <summary>MD5 of a file's content; a file that does not exist digests as empty input.</summary>
    public static byte[] GetMD5(string rContentFile)
    {
        if (!File.Exists(rContentFile)) return MD5.HashData(ReadOnlySpan<byte>.Empty);
        using var stream = new FileStream(rContentFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return MD5.HashData(stream);
    }

    /// <summary>
    /// MD5 of the contents of every listed file that exists, concatenated in sorted order. The list is
    /// sorted in place (invariant culture-aware order, so every device agrees on the digest).
    /// </summary>
    public static byte[] GetMD5(List<string> rContentFiles)
    {
        rContentFiles.Sort(StringComparer.InvariantCulture);
        using var md5 = MD5.Create();
        var buffer = new byte[MD5_BUFFER_SIZE];
        int filled = 0;
        foreach (string file in rContentFiles)
        {
            if (!File.Exists(file)) continue;
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            int read;
            // The buffer carries over from one file to the next: only full blocks go to the digest.
            while ((read = stream.Read(buffer, filled, MD5_BUFFER_SIZE - filled)) > 0)
            {
                filled += read;
                if (filled < MD5_BUFFER_SIZE) continue;
                int taken = md5.TransformBlock(buffer, 0, MD5_BUFFER_SIZE, null, 0);
                if (taken != MD5_BUFFER_SIZE) Debuger.LogError("TransformBlock error.");
                filled = 0;
            }
        }
        md5.TransformFinalBlock(buffer, 0, filled);
        return md5.Hash!;
    }

    /// <summary>Uppercase hex digest named <paramref name="rHashName"/> ("MD5", "SHA1", "SHA256", "SHA384", "SHA512").</summary>
    public static string HashAlgorithmByString(string rText, string rHashName, Encoding rEncoding)
    {
        byte[] data = rEncoding.GetBytes(rText);
        byte[] hash = rHashName.ToUpperInvariant() switch
        {
            "MD5" => MD5.HashData(data),
            "SHA1" => SHA1.HashData(data),
            "SHA256" => SHA256.HashData(data),
            "SHA384" => SHA384.HashData(data),
            "SHA512" => SHA512.HashData(data),
            _ => throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "unknown digest name: {0}", rHashName), nameof(rHashName)),
        };
        return hash.ToHEXString();
    }

    public static string GetMD5String(string rText, Encoding rEncoding) => HashAlgorithmByString(rText, "MD5", rEncoding);

    public static string GetMD5String(string rText) => HashAlgorithmByString(rText, "MD5", Encoding.UTF8);
}

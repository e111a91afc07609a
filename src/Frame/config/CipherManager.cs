using System.Security.Cryptography;
using System.Text;
using Base;

namespace Frame;

/// <summary>
/// Cipher of the stored settings: AES-256 in ECB mode with PKCS#7 padding, Base64 outside. The 32-character
/// key is a build setting ("CORE_CONFIG_KEY" of "game_config"); every build that reads another's files
/// must carry the same text.
/// </summary>
public static class CipherManager
{
    private static readonly object sLock = new();
    private static byte[]? KEY;
    private static Aes? rij;
    private static ICryptoTransform? encryptor;
    private static ICryptoTransform? decryptor;

    /// <summary>Replaces the key (tests, tools); null returns to the build setting at the next use.</summary>
    public static void SetKey(string? rKeyText)
    {
        lock (sLock)
        {
            Reset();
            if (rKeyText != null) Build(rKeyText);
        }
    }

    public static string Encrypt(string toEncrypt)
    {
        byte[] plain = Encoding.UTF8.GetBytes(toEncrypt);
        byte[] result = Encryptor().TransformFinalBlock(plain, 0, plain.Length);
        return Convert.ToBase64String(result);
    }

    /// <summary>Never raises: bad Base64, a wrong length or bad padding is logged and gives the empty text.</summary>
    public static string Decrypt(string toDecrypt)
    {
        if (string.IsNullOrEmpty(toDecrypt)) return string.Empty;
        try
        {
            byte[] cipher = Convert.FromBase64String(toDecrypt);
            byte[] plain = Decryptor().TransformFinalBlock(cipher, 0, cipher.Length);
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e)
        {
            Debuger.LogError(string.Format("-- Decrypt error !! {0} ", e));
            return string.Empty;
        }
    }

    private static ICryptoTransform Encryptor()
    {
        lock (sLock) { if (encryptor == null) Build(ReadKeySetting()); return encryptor!; }
    }

    private static ICryptoTransform Decryptor()
    {
        lock (sLock) { if (decryptor == null) Build(ReadKeySetting()); return decryptor!; }
    }

    private static string ReadKeySetting()
    {
        var table = BuildSettings.Load(BuildSettings.GameConfigResource);
        return BuildSettings.Text(table, BuildSettings.CipherKeyName, BuildSettings.GameConfigResource);
    }

    private static void Build(string rKeyText)
    {
        byte[] key = Encoding.UTF8.GetBytes(rKeyText);
        if (key.Length != 32)
            throw new ArgumentException("the settings cipher key must be 32 bytes of UTF-8 text, got " + key.Length);
        KEY = key;
        rij = Aes.Create();
        rij.KeySize = 256;
        rij.BlockSize = 128;
        rij.Mode = CipherMode.ECB;
        rij.Padding = PaddingMode.PKCS7;
        rij.Key = KEY;
        encryptor = rij.CreateEncryptor();
        decryptor = rij.CreateDecryptor();
    }

    private static void Reset()
    {
        encryptor?.Dispose();
        decryptor?.Dispose();
        rij?.Dispose();
        encryptor = decryptor = null;
        rij = null;
        KEY = null;
    }
}

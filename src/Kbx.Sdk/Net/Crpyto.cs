using System.Security.Cryptography;
using System.Text;
using KBX.Core;

namespace KBX.Internal.Network;

/// <summary>
/// The body cipher: AES-256-GCM with a fresh 96-bit nonce per message and a 128-bit tag, sent as standard
/// base64 of nonce + ciphertext + tag. The key is the UTF-8 bytes of the request key setting.
/// </summary>
public static class Crpyto
{
    public const int KeyBitSize = 256;
    public const int NonceBitSize = 96;
    public const int MacBitSize = 128;

    private const int NonceBytes = NonceBitSize / 8;
    private const int TagBytes = MacBitSize / 8;

    /// <summary>Seals <paramref name="text"/> with the configured key; "" for empty text; null when it cannot.</summary>
    public static string? Encrypt(string? text) => Encrypt(text, Settings.Instance.RequestKey);

    /// <summary>Opens a sealed body with the configured key; "" for empty text or a failed check.</summary>
    public static string Decrypt(string? text) => Decrypt(text, Settings.Instance.RequestKey);

    public static string? Encrypt(string? text, string key)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var keyBytes = KeyBytes(key, "InternalEncrypt");
        if (keyBytes is null) return null;
        var nonce = new byte[NonceBytes];
        RandomNumberGenerator.Fill(nonce);
        return Convert.ToBase64String(Seal(Encoding.UTF8.GetBytes(text), keyBytes, nonce));
    }

    /// <summary>
    /// Base64 that does not decode throws (the caller reports it as an exception); a message that fails
    /// verification is logged and gives "".
    /// </summary>
    public static string Decrypt(string? text, string key)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var keyBytes = KeyBytes(key, "InternalDecrypt");
        if (keyBytes is null) return "";
        var message = Convert.FromBase64String(text);
        if (message.Length < NonceBytes + TagBytes)
        {
            Log.Instance.Error("Invalid message!", "InternalDecrypt");
            return "";
        }
        try
        {
            return Encoding.UTF8.GetString(Open(message, keyBytes));
        }
        catch (CryptographicException e)
        {
            Log.Instance.Exception(e, "InternalDecrypt");
            return "";
        }
    }

    /// <summary>nonce + ciphertext + tag for the given nonce (fixed nonces only in known-answer tests).</summary>
    internal static byte[] Seal(ReadOnlySpan<byte> plain, byte[] key, ReadOnlySpan<byte> nonce)
    {
        var output = new byte[NonceBytes + plain.Length + TagBytes];
        nonce.CopyTo(output);
        using var aes = new AesGcm(key, TagBytes);
        aes.Encrypt(nonce, plain, output.AsSpan(NonceBytes, plain.Length), output.AsSpan(NonceBytes + plain.Length));
        return output;
    }

    internal static byte[] Open(ReadOnlySpan<byte> message, byte[] key)
    {
        var nonce = message[..NonceBytes];
        var cipherLength = message.Length - NonceBytes - TagBytes;
        var plain = new byte[cipherLength];
        using var aes = new AesGcm(key, TagBytes);
        aes.Decrypt(nonce, message.Slice(NonceBytes, cipherLength), message[^TagBytes..], plain);
        return plain;
    }

    private static byte[]? KeyBytes(string? key, string tag)
    {
        var bytes = string.IsNullOrEmpty(key) ? [] : Encoding.UTF8.GetBytes(key);
        if (bytes.Length == KeyBitSize / 8) return bytes;
        Log.Instance.Error(string.Format("Key needs to be {0} bit!", KeyBitSize), tag);
        return null;
    }
}

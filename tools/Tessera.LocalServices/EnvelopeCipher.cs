using System.Security.Cryptography;
using System.Text;

namespace Tessera.LocalServices;

/// <summary>
/// The services' side of the body envelope: AES-256-GCM, base64 of a 12-byte nonce, the ciphertext and a
/// 16-byte tag, keyed by the UTF-8 bytes of the shared 32-character key. Kept apart from the client's code so
/// that the two sides check each other.
/// </summary>
public sealed class EnvelopeCipher
{
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private readonly byte[] _key;

    public EnvelopeCipher(string key)
    {
        _key = Encoding.UTF8.GetBytes(key ?? "");
        if (_key.Length != 32) throw new ArgumentException("The request key must be 32 bytes of UTF-8.", nameof(key));
    }

    public string Seal(string plain)
    {
        var data = Encoding.UTF8.GetBytes(plain);
        var output = new byte[NonceSize + data.Length + TagSize];
        RandomNumberGenerator.Fill(output.AsSpan(0, NonceSize));
        using var aes = new AesGcm(_key, TagSize);
        aes.Encrypt(output.AsSpan(0, NonceSize), data, output.AsSpan(NonceSize, data.Length), output.AsSpan(NonceSize + data.Length));
        return Convert.ToBase64String(output);
    }

    /// <summary>False when the text is not base64 of a sealed message or fails verification with this key.</summary>
    public bool TryOpen(string sealedText, out string plain) => TryOpen(sealedText, out plain, out _);

    /// <summary>As <see cref="TryOpen(string, out string)"/>, also giving the message's nonce (hex) to spot a replay.</summary>
    public bool TryOpen(string sealedText, out string plain, out string nonce)
    {
        plain = "";
        nonce = "";
        var buffer = new byte[(sealedText.Length * 3 / 4) + 3];
        if (!Convert.TryFromBase64String(sealedText.Trim(), buffer, out var length) || length < NonceSize + TagSize)
            return false;
        var message = buffer.AsSpan(0, length);
        var result = new byte[length - NonceSize - TagSize];
        try
        {
            using var aes = new AesGcm(_key, TagSize);
            aes.Decrypt(message[..NonceSize], message.Slice(NonceSize, result.Length), message[^TagSize..], result);
        }
        catch (CryptographicException)
        {
            return false;
        }
        plain = Encoding.UTF8.GetString(result);
        nonce = Convert.ToHexString(message[..NonceSize]);
        return true;
    }

    /// <summary>A fresh random key of 32 letters and digits.</summary>
    public static string NewKey()
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        return RandomNumberGenerator.GetString(alphabet, 32);
    }
}

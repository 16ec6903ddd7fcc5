/*
 * Checks the SDK's AES-256-GCM message encryption at two levels. Seal and Open work on raw bytes
 * with a given key, so fixed vectors can pin their output, while Encrypt and Decrypt add a text
 * key, a nonce of their own and Base64. Messages also pass both ways between the SDK and the
 * services' EnvelopeCipher, which shows that the two sides agree on the layout. The remaining
 * tests pin what a caller gets on failure: null, an empty string or an exception, together with
 * the logged line.
 */
using System.Text;
using KBX.Internal.Network;
using Tessera.Engine;
using Tessera.LocalServices;
using Xunit;

namespace Kbx.Sdk.Tests;

public sealed class CrpytoTests : SdkTest
{
    private const string Key = ServicesFixture.Key;

    public CrpytoTests(ServicesFixture fixture) : base(fixture) { }

    // Published AES-256-GCM vectors (no associated data), laid out as nonce + ciphertext + tag.
    [Theory]
    [InlineData("0000000000000000000000000000000000000000000000000000000000000000", "000000000000000000000000",
        "00000000000000000000000000000000", "cea7403d4d606b6e074ec5d3baf39d18", "d0d1c8a799996bf0265b98b5d48ab919")]
    [InlineData("feffe9928665731c6d6a8f9467308308feffe9928665731c6d6a8f9467308308", "cafebabefacedbaddecaf888",
        "d9313225f88406e5a55909c5aff5269a86a7a9531534f7da2e4c303d8a318a721c3c0c95956809532fcf0e2449a6b525b16aedf5aa0de657ba637b391aafd255",
        "522dc1f099567d07f47f37a32a84427d643a8cdcbfe5c0c97598a2bd2555d1aa8cb08e48590dbb3da7b08b1056828838c5f61e6393ba7a0abcc9f662898015ad",
        "b094dac5d93471bdec1a502270e3cc6c")]
    public void Seal_matches_known_answers(string key, string nonce, string plain, string cipher, string tag)
    {
        var sealedBytes = Crpyto.Seal(Convert.FromHexString(plain), Convert.FromHexString(key), Convert.FromHexString(nonce));

        // Comparing one joined string pins the order as well as the values: 12 nonce bytes,
        // ciphertext as long as the plain text, then a 16-byte tag.
        Assert.Equal(nonce + cipher + tag, Convert.ToHexStringLower(sealedBytes));
        // Open is not given the nonce, so it has to take it from the front of the sealed bytes.
        Assert.Equal(plain, Convert.ToHexStringLower(Crpyto.Open(sealedBytes, Convert.FromHexString(key))));
    }

    [Fact]
    public void Envelope_with_a_text_key_matches_an_independently_computed_answer()
    {
        // Computed outside .NET: key "0123456789abcdef0123456789abcdef", nonce 00..0b, text {"ok":true}.
        const string envelope = "AAECAwQFBgcICQoLVsfUF/sipt7duQxlBipy0Knff4b9R9VUIY2t";
        const string key = "0123456789abcdef0123456789abcdef";

        // The text key is used as its 32 UTF-8 bytes, which makes 256 bits. Decoding it as hex
        // would give only 16 bytes.
        Assert.Equal("{\"ok\":true}", Crpyto.Decrypt(envelope, key));
        var nonce = Convert.FromHexString("000102030405060708090a0b");
        Assert.Equal(envelope, Convert.ToBase64String(Crpyto.Seal("{\"ok\":true}"u8, Encoding.UTF8.GetBytes(key), nonce)));
    }

    [Fact]
    public void Encrypt_draws_a_fresh_nonce_and_round_trips_with_the_services_cipher()
    {
        var server = new EnvelopeCipher(Key);
        var a = Crpyto.Encrypt("{\"event\":\"å✓\"}", Key)!;
        var b = Crpyto.Encrypt("{\"event\":\"å✓\"}", Key)!;

        // Same text and key, yet the first 12 bytes must differ, because GCM loses its protection
        // when a nonce repeats under one key.
        Assert.NotEqual(Convert.FromBase64String(a)[..12], Convert.FromBase64String(b)[..12]);
        // Length counts bytes, not characters: the text has 14 characters but 17 bytes (å takes 2,
        // ✓ takes 3), so the envelope is 12 + 17 + 16 = 45 bytes.
        Assert.Equal(12 + Encoding.UTF8.GetByteCount("{\"event\":\"å✓\"}") + 16, Convert.FromBase64String(a).Length);
        Assert.True(server.TryOpen(a, out var opened));
        Assert.Equal("{\"event\":\"å✓\"}", opened);
        Assert.Equal("answer", Crpyto.Decrypt(server.Seal("answer"), Key));
    }

    [Fact]
    public void Any_flipped_bit_fails_verification()
    {
        var sealedBytes = Convert.FromBase64String(Crpyto.Encrypt("{\"ok\":true,\"n\":1}", Key)!);
        for (var bit = 0; bit < sealedBytes.Length * 8; bit++)
        {
            var tampered = (byte[])sealedBytes.Clone();
            // Walks through nonce, ciphertext and tag alike; bit 13, for example, flips mask 32 in
            // byte 1.
            tampered[bit / 8] ^= (byte)(1 << (bit % 8));
            Assert.Equal("", Crpyto.Decrypt(Convert.ToBase64String(tampered), Key));
        }
        Assert.Contains(Logs.Entries, e => e.Kind == LogKind.Error && e.Message.StartsWith("[EXCEPTION]KBX/InternalDecrypt: "));
    }

    [Fact]
    public void A_message_sealed_with_another_key_gives_nothing()
    {
        // This key is also 32 bytes long, so it passes the length check and only the tag
        // verification can reject it.
        var other = Crpyto.Encrypt("{}", "another-key-0123456789abcdefghij")!;
        Assert.Equal("", Crpyto.Decrypt(other, Key));
    }

    [Theory]
    [InlineData("")]
    [InlineData("short")]
    [InlineData("0123456789abcdef0123456789abcdef!")]
    [InlineData("0123456789abcdef0123456789abcdeé")] // 32 characters but 33 bytes
    public void A_key_of_the_wrong_length_gives_no_result(string key)
    {
        Assert.Null(Crpyto.Encrypt("{}", key));
        // The inner message is sealed with the good key, so the bad key is the only reason for the
        // empty result.
        Assert.Equal("", Crpyto.Decrypt(Crpyto.Encrypt("{}", Key), key));
        Assert.Equal(1, Logs.Count("[ERROR]KBX/InternalEncrypt: Key needs to be 256 bit!"));
        Assert.Equal(1, Logs.Count("[ERROR]KBX/InternalDecrypt: Key needs to be 256 bit!"));
    }

    [Fact]
    public void Empty_and_short_messages()
    {
        Assert.Equal("", Crpyto.Encrypt("", Key));
        Assert.Equal("", Crpyto.Decrypt("", Key));
        // 27 bytes is one short of the 28 that nonce and tag need even for an empty text.
        Assert.Equal("", Crpyto.Decrypt(Convert.ToBase64String(new byte[27]), Key));
        Assert.Equal(1, Logs.Count("[ERROR]KBX/InternalDecrypt: Invalid message!"));
        // Text that is not Base64 throws out of Decrypt, unlike a failed verification, which is
        // logged and answered with an empty string.
        Assert.Throws<FormatException>(() => Crpyto.Decrypt("{not base64}", Key));
    }
}

/*
 * Checks AESHelper against fixed ciphertexts and by round trips, and pins how empty, malformed or
 * wrongly keyed input is answered. The fixed answers catch a change of mode, padding or key
 * handling that a round trip would let pass, because both directions would change together. The
 * last test reaches the same cipher through DecodeUrl, after TestSecurity.Install has run.
 */
using System.Security.Cryptography;
using ClientFramework;
using Xunit;

namespace ClientFramework.Tests.Hotupdate;

public class AESHelperTests
{
    /// <summary>
    /// Key and vector are one character each, so the known answers also fix how short ones are
    /// filled up.
    /// </summary>
    const string PaddedKey = "k";
    const string PaddedVector = "v";

    // Known answers from OpenSSL with the same keys (aes-128-ecb, aes-256-cbc/-ecb with space-padded keys).
    [Fact]
    public void Known_answers()
    {
        Assert.Equal("/ga6hvdSC+qLgDGOGkzXbA==", AESHelper.AesEncrypt2("hello world", "0123456789ABCDEF"));
        Assert.Equal("FE06BA86F7520BEA8B80318E1A4CD76C", AESHelper.AesEncrypt3("hello world", "0123456789ABCDEF"));
        // The hex pairs spell the ASCII bytes of 0123456789ABCDEF, so the result must equal the
        // line above.
        Assert.Equal("FE06BA86F7520BEA8B80318E1A4CD76C", AESHelper.AesEncryptor_Hex("hello world", "30 31 32 33 34 35 36 37 38 39 41 42 43 44 45 46"));
        Assert.Equal("/ga6hvdSC+qLgDGOGkzXbA==", AESHelper.AesEncryptor_Base64("hello world", Convert.ToBase64String("0123456789ABCDEF"u8.ToArray())));
        Assert.Equal("WuL7v5Ql17Dz0idvMAfr+g==", AESHelper.AESEncrypt("中文 text", PaddedKey, PaddedVector));
        Assert.Equal("HKRXNSImLA5vytjOsrhUgQ==", AESHelper.AESEncrypt1("中文 text", PaddedKey));
        Assert.Equal("MM9DIwQ/MuZdaN1EwwqQog==", AESHelper.AESEncrypt("", PaddedKey, PaddedVector));
        // FIPS-197 / SP 800-38A block: the first block of the padded output.
        byte[] nist = AESHelper.EcbEncrypt(Convert.FromHexString("6bc1bee22e409f96e93d7e117393172a"), Convert.FromHexString("2b7e151628aed2a6abf7158809cf4f3c"));
        // A full 16-byte input still gains a padding block, so only the first 16 output bytes are
        // compared.
        Assert.Equal("3AD77BB40D7A3660A89ECAF32466EF97", Convert.ToHexString(nist, 0, 16));
    }

    /// <summary>
    /// The texts cover no data, less than a block, exactly one block of 16 bytes, and characters of
    /// several bytes.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("exactly sixteen!")]
    [InlineData("{\"UptURL\":\"http://cdn/\",\"名字\":\"中文\"}")]
    public void Round_trips(string text)
    {
        Assert.Equal(text, AESHelper.AESDecrypt(AESHelper.AESEncrypt(text, "key", "iv"), "key", "iv"));
        Assert.Equal(text, AESHelper.AESDecrypt(AESHelper.AESEncrypt1(text, "key"), "key"));
        // Keys are padded with spaces to 32 characters.
        Assert.Equal(AESHelper.AESEncrypt1(text, "key"), AESHelper.AESEncrypt1(text, "key" + new string(' ', 29)));
    }

    [Fact]
    public void Long_plaintext_decodes_whole()
    {
        // 17 characters times 500 gives 8,500 bytes, or 531 blocks and 4 bytes, so a decoder that
        // stops after one short read would lose the end.
        string text = string.Concat(Enumerable.Repeat("0123456789abcdef-", 500));
        Assert.Equal(text, AESHelper.AESDecrypt(AESHelper.AESEncrypt1(text, "key"), "key"));
    }

    [Fact]
    public void Empty_and_bad_inputs()
    {
        Assert.Null(AESHelper.AesEncrypt2("", "0123456789ABCDEF"));
        Assert.Null(AESHelper.AesEncrypt2(null, "0123456789ABCDEF"));
        Assert.Null(AESHelper.AesEncrypt3("", "0123456789ABCDEF"));
        Assert.Null(AESHelper.AesEncryptor_Hex("", "00"));
        Assert.Throws<CryptographicException>(() => AESHelper.AesEncrypt2("x", "0123456789")); // 10-byte key
        // Unlike AesEncrypt2, which throws, this method answers an unusable key with null, whether
        // it is not Base64 or decodes to 5 bytes.
        Assert.Null(AESHelper.AesEncryptor_Base64("x", "not base64!"));
        Assert.Null(AESHelper.AesEncryptor_Base64("x", Convert.ToBase64String(new byte[5])));
        Assert.ThrowsAny<FormatException>(() => AESHelper.AESDecrypt("not base64!", "key"));
        Assert.ThrowsAny<CryptographicException>(() => AESHelper.AESDecrypt(Convert.ToBase64String(new byte[15]), "key")); // not whole blocks
        Assert.ThrowsAny<FormatException>(() => AESHelper.StrToHexByte("ABC"));
        // Spaces are dropped before pairing and lower case is accepted; the three digits above
        // fail because one is left without a partner.
        Assert.Equal(new byte[] { 0xAB, 0xCD }, AESHelper.StrToHexByte("ab cd"));
        Assert.Equal("0AFF", AESHelper.ToHexString(new byte[] { 10, 255 }));
        Assert.Equal("", AESHelper.ToHexString(null));
    }

    [Fact]
    public void Wrong_key_is_a_failure_not_garbage()
    {
        string sealedText = AESHelper.AESEncrypt1("{\"ID\":1,\"Name\":\"package\"}", "right");
        // A wrong key can leave valid padding by chance, roughly once in 256, so many are tried.
        // They are fixed texts, so each run gives the same outcome.
        for (int i = 0; i < 50; i++)
            Assert.ThrowsAny<Exception>(() => AESHelper.AESDecrypt(sealedText, "wrong" + i));
    }

    [Fact]
    public void Framework_key_decodes_what_was_sealed_under_it()
    {
        TestSecurity.Install();
        // Sealing with a key written out here shows which key DecodeUrl uses; the round trip below
        // would pass under another one.
        byte[] cipher = AESHelper.EcbEncrypt("配置 config"u8.ToArray(), "TESTKEYTESTKEYAB"u8.ToArray());
        Assert.Equal("配置 config", DecodeUrl.GetDecodeUrlStr(Convert.ToBase64String(cipher)));
        Assert.Equal("x", DecodeUrl.GetDecodeUrlStr(DecodeUrl.GetEncodeUrlStr("x")));
    }
}

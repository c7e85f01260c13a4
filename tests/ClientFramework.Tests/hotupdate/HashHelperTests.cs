/*
 * Checks the digest helpers Util, HashHelper and Crc32 against known values, for files, texts,
 * byte arrays and streams. The same expected digest is compared through several entry points,
 * which differ in letter case, in length and in how they fail. Those differences are what callers
 * depend on, since digests are compared as text elsewhere.
 */
using System.Text;
using ClientFramework;
using Xunit;

namespace ClientFramework.Tests.Hotupdate;

public class HashHelperTests
{
    /// <summary>
    /// Fixtures are read from beside the test assembly, so they have to be copied to the output
    /// folder with their bytes unchanged; a converted line ending would alter the digests.
    /// </summary>
    static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    // Expected values as printed by md5sum, sha1sum and zlib's crc32 for the fixture files.
    [Theory]
    [InlineData("fox.txt", "37c4b87edffc5d198ff5a185cee7ee09", "BECF25AF142A401E6D744FADFD65CCA53DE059D3", "6D93C138")]
    [InlineData("utf8.txt", "a08bc95fb08a666608cc75c0b94e6f0c", "0143DC057DF960DA0D361CFBD7D4D5D2881A6FAD", "31F5281B")]
    [InlineData("binary.bin", "b6bb2afb99171ed54b84415549999879", "77F80586F6A4B0170E96FBDADC38C34D5D14DB6F", "DF302204")]
    [InlineData("empty.bin", "d41d8cd98f00b204e9800998ecf8427e", "DA851686A99384361448499F1C6478826881C54A", "00000000")]
    public void File_digests_match_the_standard_tools(string file, string md5sum, string sha1, string crc)
    {
        string path = Fixture(file);
        // Util gives lower-case hex and HashHelper.MD5File upper case, so the two results can't be
        // compared directly as text.
        Assert.Equal(md5sum, Util.QXMD5File(path));
        Assert.Equal(md5sum.ToUpperInvariant(), HashHelper.MD5File(path));
        Assert.Equal(sha1, HashHelper.SHA1File(path));
        Assert.Equal(sha1, HashHelper.HashFile(path, "SHA1"));
        // The odd casing of the name shows that HashFile accepts algorithm names in any case.
        Assert.Equal(md5sum.ToUpperInvariant(), HashHelper.HashFile(path, "Md5"));
        Assert.Equal(crc, HashHelper.Crc32File(path));
        Assert.Equal(Convert.ToUInt32(crc, 16), Crc32.Compute(File.ReadAllBytes(path)));
    }

    [Fact]
    public void Missing_files_give_the_empty_text_but_the_content_digest_raises()
    {
        string missing = Fixture("no-such-file");
        // A caller of these three has to test for the empty text, as no exception tells it that
        // the file is missing.
        Assert.Equal("", HashHelper.MD5File(missing));
        Assert.Equal("", HashHelper.SHA1File(missing));
        Assert.Equal("", HashHelper.Crc32File(missing));
        var e = Assert.ThrowsAny<Exception>(() => Util.QXMD5File(missing));
        Assert.StartsWith("md5file() fail, error:", e.Message);
    }

    [Theory]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("zero49", "00bc82537154ca1394f90bae0fdeb1b1")] // leading zero byte kept
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    public void Text_md5_forms(string word, string md5)
    {
        Assert.Equal(md5, Util.md5(word));
        Assert.Equal(md5.ToUpperInvariant(), HashHelper.Hash_MD5_32(word, true));
        Assert.Equal(md5, HashHelper.Hash_MD5_32(word, false));
        // The 16-character form is the middle of the 32-character one, characters 8 to 23:
        // 9e107d9d372bb6826bd81d3542a419d6 becomes 372bb6826bd81d35.
        Assert.Equal(md5.ToUpperInvariant().Substring(8, 16), HashHelper.Hash_MD5_16(word, true));
        Assert.Equal(md5.Substring(8, 16), HashHelper.Hash_MD5_16(word, false));
        string upper = md5.ToUpperInvariant();
        // The second round hashes the upper-case hex text of the first, not its 16 raw bytes.
        // Lower-case hex would give a different result.
        Assert.Equal(HashHelper.Hash_MD5_32(upper, true), HashHelper.Hash_2_MD5_32(word, true));
        // The short double form cuts twice: the middle 16 characters of the first digest are
        // hashed, and the middle of that digest is the result.
        Assert.Equal(HashHelper.Hash_MD5_32(upper.Substring(8, 16), true).Substring(8, 16), HashHelper.Hash_2_MD5_16(word, true));
    }

    [Fact]
    public void Sha1_and_hex_forms()
    {
        Assert.Equal("2FD4E1C67A2D28FCED849EE1BB76E7391B93EB12", HashHelper.Hash_SHA_1("The quick brown fox jumps over the lazy dog", true));
        Assert.Equal("2fd4e1c67a2d28fced849ee1bb76e7391b93eb12", HashHelper.Hash_SHA_1("The quick brown fox jumps over the lazy dog", false));
        Assert.Equal("0AFF", HashHelper.ByteArrayToHexString(new byte[] { 10, 255 }));
        Assert.Equal("0AFF", HashHelper.PrintByteArray(new byte[] { 10, 255 }));
    }

    [Fact]
    public void Crc32_standard_check_values_and_variants()
    {
        byte[] check = Encoding.ASCII.GetBytes("123456789");
        Assert.Equal(0xCBF43926u, Crc32.Compute(check));
        Assert.Equal(0u, Crc32.Compute(Array.Empty<byte>()));
        // Castagnoli polynomial (reflected), check value of CRC-32C.
        Assert.Equal(0xE3069283u, Crc32.Compute(0x82F63B78u, 0xFFFFFFFFu, check));
        // A seed continues an earlier run: seed = running value (before the final NOT) of the first half.
        uint first = ~Crc32.Compute(Encoding.ASCII.GetBytes("1234"));
        // Compute ends with a NOT, so the NOT on the first result restores the running value.
        // Passing it as the seed for 56789 gives the same checksum as 123456789 in one run.
        Assert.Equal(0xCBF43926u, Crc32.Compute(first, Encoding.ASCII.GetBytes("56789")));
        using var algorithm = new Crc32();
        // As a hash algorithm the class returns the checksum with its most significant byte first,
        // the order in which the hex text reads.
        Assert.Equal(new byte[] { 0xCB, 0xF4, 0x39, 0x26 }, algorithm.ComputeHash(check));
        Assert.Equal(new byte[] { 0xCB, 0xF4, 0x39, 0x26 }, algorithm.ComputeHash(check)); // reusable
    }

    [Fact]
    public void Bad_algorithm_names_and_null_words_raise()
    {
        using var stream = new MemoryStream();
        var nullName = Assert.Throws<ArgumentNullException>(() => HashHelper.HashData(stream, null!));
        // Only part of the message is compared because .NET appends the parameter name to the
        // message of an ArgumentNullException.
        Assert.Contains("algName 不能为 null", nullName.Message);
        var other = Assert.ThrowsAny<Exception>(() => HashHelper.HashData(stream, "sha256"));
        Assert.Equal("algName 只能使用 sha1 或 md5", other.Message);
        Assert.ThrowsAny<Exception>(() => HashHelper.Hash_MD5_32(null!, true));
    }
}

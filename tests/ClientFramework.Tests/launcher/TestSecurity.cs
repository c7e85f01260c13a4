/*
 * Gives tests a fixed set of security settings through constants and one Install call that makes
 * them current. Tests encrypt their answers with the same constants that the client code then
 * decodes with.
 */
using ClientFramework;

namespace ClientFramework.Tests;

/// <summary>Known settings for tests, independent of the file a deployment ships.</summary>
static class TestSecurity
{
    public const string RijndaelKey = "TESTKEYTESTKEYAB";
    public const string DesIV = "1122334455667788";
    public const string RecordKey = "abcdefghz";
    public const string XorKey = "qwertyuio";
    public const string XorPrefix = "AbCdEfGhIjKl-";

    public static SecuritySettings Install()
    {
        // NormalDigest is hashed from the same text as ModeWord, so the two agree; the other
        // digests come from different words.
        var settings = new SecuritySettings
        {
            RijndaelKey = RijndaelKey,
            DesIV = DesIV,
            RecordKey = RecordKey,
            XorKey = XorKey,
            XorPrefix = XorPrefix,
            ModeWord = "mode-normal",
            NormalDigest = HashHelper.Hash_MD5_16("mode-normal", true),
            SingleCenterDigest = HashHelper.Hash_MD5_16("mode-single", true),
            SmallDigest = HashHelper.Hash_MD5_16("mode-small", true),
            ObfuscatorRandomSeed = "seedseedseed",
            YhKey = "aaaaa#bbbbb#ccccc",
        };
        SecuritySettings.Current = settings;
        // Comes after the assignment, so any default taken from the settings sees the new ones.
        AppConst.ResetToDefaults();
        return settings;
    }
}

using System.Security.Cryptography;
using System.Text;
using Engine.Assets;

namespace ContentBuilder;

/// <summary>The names and byte forms under which content files are stored in the application package.</summary>
public static class PackageNaming
{
    /// <summary>Package file name of a bundle (or of any content file loaded like one).</summary>
    public static string BundleFileName(string name, PackageSettings s)
    {
        if (s.Form == PackageForm.Plain || name.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase)) return name;
        int slash = name.LastIndexOf('/');
        string folder = slash < 0 ? "" : name[..(slash + 1)];
        string file = slash < 0 ? name : name[(slash + 1)..];
        return s.Form == PackageForm.Prefix
            ? folder + s.FilePrefix + file
            : DigestName(folder + s.XorPrefix + file, s.BundleId);
    }

    /// <summary>Package file name of a start file ("Res.txt", "files.txt") in a sub-folder ("" or "language/").</summary>
    public static string StartFileName(string sub, string name, PackageSettings s) => s.Form switch
    {
        PackageForm.Plain => sub + name,
        PackageForm.Prefix => s.FilePrefix + sub + name,
        _ => DigestName(sub + s.XorPrefix + name, s.BundleId),
    };

    /// <summary>Upper-case MD5 of (name + bundle id) + the bundle extension: a flat name in the content root.</summary>
    public static string DigestName(string name, string bundleId) =>
        Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(name + bundleId))) + BundleFormat.Extension;

    /// <summary>Bytes of a bundle as the package stores them.</summary>
    public static byte[] BundleBytes(string name, byte[] plain, PackageSettings s)
    {
        if (name.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase)) return plain;
        switch (s.Form)
        {
            case PackageForm.Prefix:
                var prefixed = new byte[s.PrefixLength + plain.Length];
                // The prefix has no meaning; fill it from the name so builds stay reproducible.
                var seed = MD5.HashData(Encoding.UTF8.GetBytes(name));
                for (int i = 0; i < s.PrefixLength; i++) prefixed[i] = (byte)(seed[i % seed.Length] ^ (i * 31));
                plain.CopyTo(prefixed, s.PrefixLength);
                return prefixed;
            case PackageForm.Xor:
                return Xor(plain, s.XorKey);
            default:
                return plain;
        }
    }

    /// <summary>Bytes of a start file as the package stores them: names may change, data never takes the prefix.</summary>
    public static byte[] StartFileBytes(byte[] plain, PackageSettings s) => s.Form == PackageForm.Xor ? Xor(plain, s.XorKey) : plain;

    /// <summary>The position-keyed XOR over a whole file; applying it twice restores the bytes.</summary>
    public static byte[] Xor(byte[] data, string key)
    {
        var k = Encoding.UTF8.GetBytes(key);
        var copy = (byte[])data.Clone();
        if (k.Length == 0) return copy;
        for (int i = 0; i < copy.Length; i++) copy[i] ^= k[i % k.Length];
        return copy;
    }

    /// <summary>Offset of the bundle data inside a package file of this form.</summary>
    public static long DataOffset(PackageSettings s) => s.Form == PackageForm.Prefix ? s.PrefixLength : 0;
}

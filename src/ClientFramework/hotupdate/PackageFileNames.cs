using System.Text;

namespace ClientFramework;

/// <summary>
/// Where a start file (a text list or language file) sits in the package, by the package's
/// file form, and how its bytes are turned back into plain text. The content builder writes
/// by the same rule, so the two always agree.
/// </summary>
public static class PackageFileNames
{
    /// <summary>
    /// The package name of a start file: "FilePrefix + folder + name" with prefixes in force,
    /// the plain "folder + name" without XOR naming, else the flat digest name of
    /// folder + XorPrefix + name for this package.
    /// </summary>
    public static string GetInFilePath(string root, string subFolder, string fileName)
    {
        if (AppConst.IsNeedEncode())
            return root + AppConst.FilePrefix + subFolder + fileName;
        if (!AppConst.IsNeedXor())
            return root + subFolder + fileName;
        return root + Util.GetBundleNameMD5(subFolder + AppConst.XorPrefix + fileName, AppConst.CurrentBundleId(), false);
    }

    /// <summary>Undoes the package's XOR (nothing when XOR is not in force) in place and returns the bytes.</summary>
    public static byte[] Decode(byte[] bytes) => XorStream.DecodeCopy(bytes, AppConst.GetXorKey());

    /// <summary>Reads a start file out of the package as UTF-8 text; null when it is missing.</summary>
    public static string? ReadText(string root, string subFolder, string fileName)
    {
        string path = GetInFilePath(root, subFolder, fileName);
        if (!File.Exists(path))
            return null;
        byte[] bytes = Decode(File.ReadAllBytes(path));
        int start = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }
}

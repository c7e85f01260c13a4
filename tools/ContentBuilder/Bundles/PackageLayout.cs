using System.Security.Cryptography;
using System.Text;
using ClientFramework;

namespace ContentBuilder;

/// <summary>
/// Writes a build's files: the content servers' folder (plain files, "files.txt", "Res.txt") and the package's
/// streaming assets in the package's one form. Names and bytes follow the client's own rules as configured in
/// <see cref="AppConst"/>, so the client reads back exactly what is written.
/// </summary>
public static class PackageLayout
{
    public const string FilesList = "files.txt";
    public const string ResFile = "Res.txt";

    /// <summary>The package file name of a bundle.</summary>
    public static string BundleFileName(string name) => ResourceManager.GetFilePrefix(name);

    /// <summary>Bytes of a bundle as the package stores them: behind the junk prefix, XOR-scrambled, or plain.</summary>
    public static byte[] BundleBytes(string name, byte[] plain)
    {
        if (name.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase)) return plain;
        long offset = (long)ResourceManager.GetFilePrefixOffset(false);
        if (offset > 0)
        {
            var prefixed = new byte[offset + plain.Length];
            // The prefix has no meaning; it is derived from the name so builds stay reproducible.
            var seed = MD5.HashData(Encoding.UTF8.GetBytes(name));
            for (int i = 0; i < offset; i++) prefixed[i] = (byte)(seed[i % seed.Length] ^ (i * 31));
            plain.CopyTo(prefixed, offset);
            return prefixed;
        }
        return ResourceManager.IsNeedXor(false) ? XorStream.DecodeCopy((byte[])plain.Clone(), AppConst.GetXorKey()) : plain;
    }

    /// <summary>The content servers' folder: every file plain under its own name, with the lists.</summary>
    public static void WriteCdn(BuildResult result, string cdnRoot)
    {
        foreach (var f in result.Files) BuildContext.WriteAtomically(Path.Combine(cdnRoot, f.Name), f.Bytes);
        BuildContext.WriteAtomically(Path.Combine(cdnRoot, FilesList), Encoding.UTF8.GetBytes(result.ServerList));
        BuildContext.WriteAtomically(Path.Combine(cdnRoot, ResFile), Encoding.UTF8.GetBytes(result.ResVersion));
    }

    /// <summary>The package's streaming assets: bundles and the two start lists, named and scrambled by the form in force.</summary>
    public static List<string> WritePackage(BuildResult result, string streamingAssets)
    {
        var written = new List<string>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in result.Files)
        {
            var name = BundleFileName(f.Name);
            if (!names.Add(name)) throw new BuildException($"two files take the package name {name}");
            var path = Path.Combine(streamingAssets, name);
            BuildContext.WriteAtomically(path, BundleBytes(f.Name, f.Bytes));
            written.Add(path);
        }
        written.Add(WriteStartFile(streamingAssets, FilesList, Encoding.UTF8.GetBytes(result.ServerList)));
        written.Add(WriteStartFile(streamingAssets, ResFile, Encoding.UTF8.GetBytes(result.ResVersion)));
        return written;
    }

    /// <summary>A start file under the name the client looks for; text files never carry the bundles' junk prefix.</summary>
    public static string WriteStartFile(string streamingAssets, string fileName, byte[] plain)
    {
        var path = PackageFileNames.GetInFilePath(streamingAssets.TrimEnd('/') + "/", "", fileName);
        BuildContext.WriteAtomically(path, XorStream.DecodeCopy((byte[])plain.Clone(), AppConst.GetXorKey()));
        return path;
    }

    /// <summary>Reads a package file back to its plain bundle bytes, and the offset of the bundle inside them.</summary>
    public static byte[] ReadBundle(string path, out long offset)
    {
        var bytes = File.ReadAllBytes(path);
        offset = (long)ResourceManager.GetFilePrefixOffset(false);
        if (offset == 0 && ResourceManager.IsNeedXor(false)) XorStream.DecodeCopy(bytes, AppConst.GetXorKey());
        return bytes;
    }
}

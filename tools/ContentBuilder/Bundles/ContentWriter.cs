using System.Text;

namespace ContentBuilder;

/// <summary>
/// Writes a build: "&lt;out&gt;/cdn" holds the plain files with "files.txt" and "Res.txt" for the content servers;
/// "&lt;out&gt;/package" holds the same files in the package's one form, to be shipped as the app's streaming assets.
/// </summary>
public static class ContentWriter
{
    public const string FilesList = "files.txt";
    public const string ResFile = "Res.txt";

    public static void Write(BuildResult result, string outRoot, PackageSettings settings)
    {
        var cdn = Path.Combine(outRoot, "cdn");
        var package = Path.Combine(outRoot, "package");
        var list = Encoding.UTF8.GetBytes(result.ServerList);
        var res = Encoding.UTF8.GetBytes(result.ResVersion);

        foreach (var f in result.Files) WriteFile(Path.Combine(cdn, f.Name), f.Bytes);
        WriteFile(Path.Combine(cdn, FilesList), list);
        WriteFile(Path.Combine(cdn, ResFile), res);

        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in result.Files)
        {
            var name = PackageNaming.BundleFileName(f.Name, settings);
            if (!names.Add(name)) throw new BuildException($"two files take the package name {name}");
            WriteFile(Path.Combine(package, name), PackageNaming.BundleBytes(f.Name, f.Bytes, settings));
        }
        WriteFile(Path.Combine(package, PackageNaming.StartFileName("", FilesList, settings)), PackageNaming.StartFileBytes(list, settings));
        WriteFile(Path.Combine(package, PackageNaming.StartFileName("", ResFile, settings)), PackageNaming.StartFileBytes(res, settings));
    }

    /// <summary>Temporary file and a move: an interrupted build never leaves a torn file.</summary>
    public static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }
}

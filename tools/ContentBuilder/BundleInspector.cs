using System.Text;
using Engine.Assets;

namespace ContentBuilder;

/// <summary>Opens built files for the checking commands, in any package form.</summary>
public static class BundleInspector
{
    public static BundleFile Open(byte[] bytes, long offset, string display)
    {
        var f = BundleFile.Open(new MemoryStream(bytes, writable: false), offset, true, display, out var error);
        return f ?? throw new BuildException(error ?? display + ": cannot open");
    }

    public static byte[] ReadStored(string path, PackageSettings s, bool isStartFile, out long offset)
    {
        if (!File.Exists(path)) throw new BuildException($"missing file {path}");
        var bytes = File.ReadAllBytes(path);
        offset = 0;
        if (s.Form == PackageForm.Xor) return PackageNaming.Xor(bytes, s.XorKey);
        if (s.Form == PackageForm.Prefix && !isStartFile) offset = s.PrefixLength;
        return bytes;
    }

    public static ManifestData ReadManifest(byte[] platformBundle, long offset, string display)
    {
        using var f = Open(platformBundle, offset, display);
        int i = f.IndexOf(ManifestData.EntryName);
        if (i < 0 || f.Entries[i].Type != BundleEntryType.Manifest) throw new BuildException($"{display}: no manifest entry");
        var json = Encoding.UTF8.GetString(f.ReadEntry(i, out var error) ?? throw new BuildException(error!));
        return ManifestData.FromJson(json, out error) ?? throw new BuildException($"{display}: {error}");
    }
}

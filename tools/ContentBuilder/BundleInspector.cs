/*
 * Opens bundles held in memory and reads the manifest from a platform bundle, turning each error
 * the reader reports into a BuildException.
 */
using System.Text;
using Engine.Assets;

namespace ContentBuilder;

/// <summary>Opens built bundles for the checking commands.</summary>
public static class BundleInspector
{
    public static BundleFile Open(byte[] bytes, long offset, string display)
    {
        var f = BundleFile.Open(new MemoryStream(bytes, writable: false), offset, true, display, out var error);
        return f ?? throw new BuildException(error ?? display + ": cannot open");
    }

    public static ManifestData ReadManifest(byte[] platformBundle, long offset, string display)
    {
        using var f = Open(platformBundle, offset, display);
        int i = f.IndexOf(ManifestData.EntryName);
        // The entry must have the manifest type as well as the name; a missing entry gives a
        // negative index, which is tested first.
        if (i < 0 || f.Entries[i].Type != BundleEntryType.Manifest) throw new BuildException($"{display}: no manifest entry");
        // The same error variable serves the read and the parse, and either one returning null
        // ends in an exception.
        var json = Encoding.UTF8.GetString(f.ReadEntry(i, out var error) ?? throw new BuildException(error!));
        return ManifestData.FromJson(json, out error) ?? throw new BuildException($"{display}: {error}");
    }
}

/*
 * Reads the manifest stored under the output folder's cdn folder for one platform and prints a
 * line per bundle, with its dependencies joined in the order the manifest holds them. Bad
 * arguments return 2, a missing manifest 1.
 */
namespace ContentBuilder;

/// <summary>deps &lt;out&gt; [bundle]: every bundle's complete dependencies in load order, from the content servers' folder.</summary>
public sealed class DepsCommand : ICommand
{
    public string Name => "deps";
    public string Usage => "deps <out> [bundle] [--platform Android]";
    public string Summary => "prints each bundle's complete dependencies in load order";

    public int Run(string[] args)
    {
        var line = CommandLine.Parse(args);
        if (!line.OnlyKnown(Usage, "platform")) return 2;
        if (line.Positional.Count is < 1 or > 2) { Console.Error.WriteLine("usage: " + Usage); return 2; }
        var platform = line.Options.GetValueOrDefault("platform", "Android");
        var path = Path.Combine(line.Positional[0], "cdn", platform);
        if (!File.Exists(path)) { Console.Error.WriteLine($"missing file {path}"); return 1; }
        var manifest = BundleInspector.ReadManifest(File.ReadAllBytes(path), 0, path);
        // Null means no filter. A name that matches no bundle prints nothing and still returns 0.
        var only = line.Positional.Count > 1 ? line.Positional[1] : null;
        foreach (var b in manifest.Bundles)
            if (only == null || b.Name == only) Console.WriteLine($"{b.Name}: {string.Join(", ", b.Dependencies)}");
        return 0;
    }
}

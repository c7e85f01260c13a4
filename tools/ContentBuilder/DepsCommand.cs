namespace ContentBuilder;

/// <summary>deps &lt;cdn folder&gt; [bundle] [--platform Android]: every bundle's complete dependencies in load order.</summary>
public static class DepsCommand
{
    public static int Run(string[] args)
    {
        var cl = new CommandLine(args);
        var folder = cl.Arg(0, "cdn folder");
        var platform = cl.Get("platform", "Android");
        var manifest = BundleInspector.ReadManifest(BundleInspector.ReadStored(Path.Combine(folder, platform), new PackageSettings(), false, out _), 0, platform);
        var only = cl.Positional.Count > 1 ? cl.Positional[1] : null;
        foreach (var b in manifest.Bundles)
        {
            if (only != null && b.Name != only) continue;
            Console.WriteLine($"{b.Name}: {string.Join(", ", b.Dependencies)}");
        }
        return 0;
    }
}

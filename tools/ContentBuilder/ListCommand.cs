namespace ContentBuilder;

/// <summary>list &lt;bundle file&gt; [--offset N] [--xor-key K]: the table of contents in entry order.</summary>
public static class ListCommand
{
    public static int Run(string[] args)
    {
        var cl = new CommandLine(args);
        var path = cl.Arg(0, "bundle file");
        if (!File.Exists(path)) throw new BuildException($"missing file {path}");
        var bytes = File.ReadAllBytes(path);
        if (cl.Get("xor-key") is { } key) bytes = PackageNaming.Xor(bytes, key);
        long offset = long.TryParse(cl.Get("offset", "0"), out var o) ? o : throw new BuildException("--offset must be a number");
        using var f = BundleInspector.Open(bytes, offset, path);
        Console.WriteLine($"bundle {f.Name}: {f.Entries.Count} entries");
        foreach (var e in f.Entries)
            Console.WriteLine($"{e.Type,-18} {e.Length,10} {e.Crc32:x8} {e.Name}");
        return 0;
    }
}

namespace ContentBuilder;

/// <summary>
/// bundles &lt;content&gt; &lt;out&gt; [--platform Android] [--form plain|prefix|xor] [--langs en,ja] [--res-version V]
/// [--settings file.json] [--xor-key K] [--xor-prefix P] [--file-prefix DE] [--prefix-length 128] [--bundle-id ID]
/// </summary>
public static class BundlesCommand
{
    public static int Run(string[] args)
    {
        var cl = new CommandLine(args);
        var content = cl.Arg(0, "content folder");
        var output = cl.Arg(1, "output folder");
        var settings = PackageSettings.FromCommandLine(cl);
        var langs = cl.Get("langs")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        var result = BundleBuilder.Build(content, cl.Get("platform", "Android"), langs, cl.Get("res-version"));
        foreach (var w in result.Warnings) Console.Error.WriteLine("warning: " + w);
        ContentWriter.Write(result, output, settings);
        Console.WriteLine($"{result.Files.Count} files, form {settings.Form.ToString().ToLowerInvariant()}, " +
                          $"resource version {result.ResVersion}, files.txt md5 {BundleBuilder.Md5(System.Text.Encoding.UTF8.GetBytes(result.ServerList))}");
        return 0;
    }
}

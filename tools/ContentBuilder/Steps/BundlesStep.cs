using ClientFramework;

namespace ContentBuilder.Steps;

/// <summary>
/// Builds the asset bundles from content/bundles, the language variants and the platform bundle with the manifest;
/// writes them plain with "files.txt" and "Res.txt" to &lt;out&gt;/cdn for the content servers, and in the package's
/// form into the streaming assets. Options: --langs en,ja (default: the variant folders found), --res-version V
/// (default: content/Res.txt, else 1); --cdn-only lua/,ui/game leaves the bundles under those names out of the package
/// (they reach the client only as a download) and --package-res-version V gives the package an older version of its own.
/// </summary>
public sealed class BundlesStep : IBuildStep
{
    public string Name => "bundles";

    public bool Run(BuildContext context)
    {
        if (!Directory.Exists(Path.Combine(context.ContentRoot, "bundles")))
        {
            context.Info("no bundles folder in the content; no bundles built");
            return true;
        }
        BuildResult result;
        try
        {
            var langs = context.Option("langs")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            result = BundleBuilder.Build(context.ContentRoot, Util.GetPlatform(), langs, context.Option("res-version"));
        }
        catch (BuildException e)
        {
            context.Fail(e.Message);
            return false;
        }
        foreach (var w in result.Warnings) Console.Error.WriteLine("warning: " + w);
        var cdn = Path.Combine(context.OutRoot, "cdn");
        PackageLayout.WriteCdn(result, cdn);
        PackageLayout.WritePackage(PackageShare(result, context.Option("cdn-only"), context.Option("package-res-version")), context.StreamingAssets);
        context.Info($"{result.Files.Count} content files, resource version {result.ResVersion}, files.txt md5 {BundleBuilder.Md5(System.Text.Encoding.UTF8.GetBytes(result.ServerList))}");
        context.Info($"content servers' folder: {cdn}");
        return !context.Failed;
    }

    /// <summary>What the package ships of a build: without the CDN-only bundles (the platform bundle always stays), under its own version.</summary>
    public static BuildResult PackageShare(BuildResult result, string? cdnOnly, string? packageVersion)
    {
        var prefixes = (cdnOnly ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (prefixes.Length == 0 && packageVersion == null) return result;
        var share = new BuildResult { ResVersion = packageVersion ?? result.ResVersion };
        share.Files.AddRange(result.Files.Where(f => f.Name == Util.GetPlatform() || !prefixes.Any(p => f.Name.StartsWith(p, StringComparison.Ordinal))));
        share.ServerList = BundleBuilder.ServerList(share.Files);
        return share;
    }
}

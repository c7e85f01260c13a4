using ClientFramework;

namespace ContentBuilder.Steps;

/// <summary>
/// Builds the asset bundles from content/bundles, the language variants and the platform bundle with the manifest;
/// writes them plain with "files.txt" and "Res.txt" to &lt;out&gt;/cdn for the content servers, and in the package's
/// form into the streaming assets. Options: --langs en,ja (default: the variant folders found), --res-version V
/// (default: content/Res.txt, else 1).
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
        PackageLayout.WritePackage(result, context.StreamingAssets);
        context.Info($"{result.Files.Count} content files, resource version {result.ResVersion}, files.txt md5 {BundleBuilder.Md5(System.Text.Encoding.UTF8.GetBytes(result.ServerList))}");
        context.Info($"content servers' folder: {cdn}");
        return !context.Failed;
    }
}

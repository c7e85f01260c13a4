/*
 * Copies server content from the source tree into the build's output root, parsing the two JSON
 * files first so that a malformed one stops the step. Run treats the multi-centre configuration,
 * the language texts and the package configuration in that order, and skips whichever is absent.
 * Files go out one at a time through Write, so a failure in a later source leaves the earlier
 * output on disk.
 */
using System.Text;
using ClientFramework;
using Engine;

namespace ContentBuilder.Steps;

/// <summary>
/// Writes what the dev servers serve beside the package: "cdn/languages/config.txt" (the
/// multi-centre configuration) with the CDN's copy of each language file, and
/// "server/packageconfig.json" (the package configuration before the server encrypts it).
/// "{{...}}" placeholders stay for the servers to fill in with their addresses.
/// Source: servers/ and package/language/.
/// </summary>
public sealed class ServersStep : IBuildStep
{
    public const string CdnFolder = "cdn";
    public const string ServerFolder = "server";
    public const string MultiCenterFile = "config.txt";
    public const string PackageConfigFile = "packageconfig.json";

    public string Name => "servers";

    public bool Run(BuildContext context)
    {
        string source = Path.Combine(context.ContentRoot, "servers");
        // A missing folder counts as success, but it also ends the step before the language copies
        // below, even when package/language exists.
        if (!Directory.Exists(source))
        {
            context.Info("no servers folder in the content; nothing for the dev servers");
            return true;
        }

        string multiCenter = Path.Combine(source, MultiCenterFile);
        if (File.Exists(multiCenter))
        {
            string text = File.ReadAllText(multiCenter, Encoding.UTF8);
            // The parsed object serves only for checks. The text itself is written, so
            // placeholders and formatting survive.
            if (!EngineJson.TryFromJson<MultiCenterConfig>(text, out var config, out string error))
            {
                context.Fail($"{multiCenter} is not a multi-centre configuration: {error}");
                return false;
            }
            if (config.Languages == null || config.Languages.Length == 0)
            {
                context.Fail($"{multiCenter} lists no language");
                return false;
            }
            // ReadAllText drops a byte-order mark and GetBytes adds none, so the output starts
            // directly with the JSON.
            Write(context, Path.Combine(context.OutRoot, CdnFolder, "languages", MultiCenterFile), Encoding.UTF8.GetBytes(text));
        }

        string languages = Path.Combine(context.PackageSource, "language");
        if (Directory.Exists(languages))
        {
            // The prefix keeps langcount.txt out of the copy, and ordinal sorting gives the same
            // write and log order on every machine.
            foreach (string file in Directory.GetFiles(languages, LanguageFilesStep.FilePrefix + "*.txt").Order(StringComparer.Ordinal))
                Write(context, Path.Combine(context.OutRoot, CdnFolder, "languages", Path.GetFileName(file)), File.ReadAllBytes(file));
        }

        string packageConfig = Path.Combine(source, PackageConfigFile);
        if (File.Exists(packageConfig))
        {
            string text = File.ReadAllText(packageConfig, Encoding.UTF8);
            if (!EngineJson.TryFromJson<PackageConfig>(text, out var record, out string error))
            {
                context.Fail($"{packageConfig} is not a package configuration: {error}");
                return false;
            }
            // Only null is refused; an empty array passes.
            if (record.PackageNames == null)
            {
                context.Fail($"{packageConfig} has no PackageNames; the client would refuse it");
                return false;
            }
            Write(context, Path.Combine(context.OutRoot, ServerFolder, PackageConfigFile), Encoding.UTF8.GetBytes(text));
        }
        return !context.Failed;
    }

    static void Write(BuildContext context, string path, byte[] bytes)
    {
        // The path is logged after the write, so a logged path has been written.
        BuildContext.WriteAtomically(path, bytes);
        context.Info(path);
    }
}

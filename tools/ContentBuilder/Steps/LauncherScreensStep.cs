using ClientFramework;
using Engine;
using Engine.Templates;

namespace ContentBuilder.Steps;

/// <summary>
/// Puts the launcher's screen templates ("cf-template/1") into the package's built-ins under
/// "launcher/", after loading each one with the client's own loader and component table so a bad
/// template fails the build rather than the start. Source: package/ui/.
/// </summary>
public sealed class LauncherScreensStep : IBuildStep
{
    public const string SourceFolder = "ui";
    public const string TargetFolder = "launcher";

    public string Name => "launcher screens";

    public bool Run(BuildContext context)
    {
        string source = Path.Combine(context.PackageSource, SourceFolder);
        if (!Directory.Exists(source))
        {
            context.Fail($"launcher screens not found: {source}");
            return false;
        }
        string target = Path.Combine(context.DataFolder, "BuiltIns", TargetFolder);
        LauncherTemplates.Register();
        // Template objects need an engine to live in while they are checked; a caller's engine will do.
        if (Runtime.CurrentOrNull != null)
            return Check(context, source, target);
        string scratch = Directory.CreateTempSubdirectory("contentbuilder").FullName;
        try
        {
            using var runtime = new Runtime(new RuntimeOptions
            {
                DataFolder = context.DataFolder,
                PersistentDataFolder = scratch,
                WritableFolder = scratch,
                TemporaryCacheFolder = scratch,
            });
            return Check(context, source, target);
        }
        finally
        {
            Directory.Delete(scratch, true);
        }
    }

    static bool Check(BuildContext context, string source, string target)
    {
        foreach (string file in Directory.GetFiles(source, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            byte[] bytes = File.ReadAllBytes(file);
            string name = TargetFolder + "/" + Path.GetFileNameWithoutExtension(file);
            var template = TemplateLoader.Load(bytes, name);
            if (template == null)
                return false;
            EngineObject.DestroyImmediate(template);
            string output = Path.Combine(target, Path.GetFileName(file));
            BuildContext.WriteAtomically(output, bytes);
            context.Info(output);
        }
        return !context.Failed;
    }
}

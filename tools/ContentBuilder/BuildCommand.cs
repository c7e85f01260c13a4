/*
 * Turns the command line into a BuildContext and runs the listed steps on it, one after another.
 * The steps share that context, so the order of the list matters: the configuration step fixes the
 * package form that later steps rely on. The first failure ends the build. Run returns 0 on
 * success, 1 for a missing content folder or a failed step, and 2 for wrong arguments.
 */
using ContentBuilder.Steps;

namespace ContentBuilder;

/// <summary>"build &lt;content&gt; &lt;out&gt; [options]": runs every build step in order.</summary>
public sealed class BuildCommand : ICommand
{
    /// <summary>The build steps in the order they run; later jobs add theirs here.</summary>
    public static readonly List<IBuildStep> Steps = new()
    {
        new ConfigRecordStep(),
        new LanguageFilesStep(),
        new BundlesStep(),
        new ServersStep(),
        new LauncherScreensStep(),
        new BuiltInSoundsStep(),
        new GoodsAtlasStep(),
    };

    public string Name => "build";
    public string Usage => "build <content> <out> [--form plain|prefix|xor] [--bundle-id ID] [--langs A,B] [--res-version V]\n"
        + "        [--cdn-only PREFIX,...] [--package-res-version V] [--use-sdk true|false]\n"
        + "        [--cdn-port N] [--package-config-port N] [--audit-port N] [--center-port N] [--point-port N]";

    /// <summary>The options <see cref="Run"/> takes; any other is refused.</summary>
    public static readonly string[] KnownOptions =
    {
        "form", "bundle-id", "langs", "res-version", "cdn-only", "package-res-version", "use-sdk",
        "cdn-port", "package-config-port", "audit-port", "center-port", "point-port",
    };
    public string Summary => "writes the package (security settings, configuration record, language files) into the application root <out> (its Data folder)";

    public int Run(string[] args)
    {
        var line = CommandLine.Parse(args);
        if (!line.OnlyKnown(Usage, KnownOptions))
            return 2;
        if (line.Positional.Count != 2)
        {
            Console.Error.WriteLine("usage: " + Usage);
            return 2;
        }
        var context = new BuildContext(line.Positional[0], line.Positional[1], line.Options);
        if (!Directory.Exists(context.ContentRoot))
        {
            Console.Error.WriteLine($"content folder not found: {context.ContentRoot}");
            return 1;
        }
        // Created only after the arguments and the content folder are checked, so a refused call
        // leaves no output folder behind.
        Directory.CreateDirectory(context.OutRoot);
        foreach (var step in Steps)
        {
            Console.WriteLine($"[{step.Name}]");
            bool ok;
            try
            {
                // The exception kinds caught below count as a failure of this step and are
                // reported through the context; other kinds go on to the caller.
                ok = context.RunStep(step);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
            {
                context.Fail(e.Message);
                ok = false;
            }
            // Both are checked because a step can return true after a failure was recorded, for
            // example when client code logged an error while it ran.
            if (!ok || context.Failed)
            {
                Console.Error.WriteLine($"build failed in step {step.Name}");
                return 1;
            }
        }
        Console.WriteLine($"package written to {context.OutRoot}");
        return 0;
    }
}

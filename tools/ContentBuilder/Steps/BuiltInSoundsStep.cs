using Engine.Audio;

namespace ContentBuilder.Steps;

/// <summary>
/// Puts the package's own sounds (package/sound/*.ogg, .wav, .mp3, such as the launcher music "login") into the
/// built-ins, after reading each with the engine's clip reader so a broken file fails the build.
/// </summary>
public sealed class BuiltInSoundsStep : IBuildStep
{
    public const string SourceFolder = "sound";

    private static readonly string[] Extensions = { ".ogg", ".wav", ".mp3" };

    public string Name => "built-in sounds";

    public bool Run(BuildContext context)
    {
        string source = Path.Combine(context.PackageSource, SourceFolder);
        if (!Directory.Exists(source))
        {
            context.Info("no package sounds");
            return true;
        }
        foreach (string file in Directory.GetFiles(source).Where(f => Extensions.Contains(Path.GetExtension(f).ToLowerInvariant())).OrderBy(f => f, StringComparer.Ordinal))
        {
            byte[] bytes = File.ReadAllBytes(file);
            var info = AudioProbe.Read(bytes, out string? why);
            if (info == null)
            {
                context.Fail($"{file}: not a sound the client plays: {why}");
                return false;
            }
            // Beside the launcher screens, where the engine reads its built-ins.
            string output = Path.Combine(context.DataFolder, "BuiltIns", Path.GetFileName(file));
            BuildContext.WriteAtomically(output, bytes);
            context.Info($"{output} ({info.Value.Format}, {(double)info.Value.Samples / info.Value.Frequency:0.###} s)");
        }
        return !context.Failed;
    }
}

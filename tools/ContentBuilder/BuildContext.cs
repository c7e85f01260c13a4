using ClientFramework;
using Engine;

namespace ContentBuilder;

/// <summary>
/// What the build steps share: the folders, the options, the package form and the
/// configuration applied to <see cref="AppConst"/>, so files are named and scrambled by the
/// very rules the client reads them with.
/// </summary>
public sealed class BuildContext
{
    public BuildContext(string contentRoot, string outRoot, IReadOnlyDictionary<string, string> options)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        OutRoot = Path.GetFullPath(outRoot);
        Options = options;
    }

    /// <summary>The content source folder (holds "package/" and the other steps' folders).</summary>
    public string ContentRoot { get; }
    /// <summary>The application root being written; the client takes it as its app root.</summary>
    public string OutRoot { get; }
    /// <summary>The application data folder inside the root.</summary>
    public string DataFolder => Path.Combine(OutRoot, "Data");
    public IReadOnlyDictionary<string, string> Options { get; }

    /// <summary>Source folder of the package's own files.</summary>
    public string PackageSource => Path.Combine(ContentRoot, "package");
    /// <summary>The package content root (streaming assets) inside the output.</summary>
    public string StreamingAssets => Path.Combine(DataFolder, AppConst.StreamingAssetsFile);
    /// <summary>The built-in resources folder inside the output.</summary>
    public string BuiltIns => Path.Combine(DataFolder, AppConstAsset.BuiltInFolder);

    /// <summary>The package's file form and id, fixed by the configuration step.</summary>
    public PackageForm Form { get; set; }
    public string BundleId { get; set; } = "";
    /// <summary>The configuration record in plain text, as the client sees it after loading.</summary>
    public AppConstAsset? Record { get; set; }

    public bool Failed { get; private set; }

    public string? Option(string name) => Options.TryGetValue(name, out var value) ? value : null;

    public void Fail(string message)
    {
        Failed = true;
        Console.Error.WriteLine("error: " + message);
    }

    public void Info(string message) => Console.WriteLine("  " + message);

    /// <summary>Runs a step; an error logged by the client code it uses fails the step too.</summary>
    public bool RunStep(IBuildStep step)
    {
        void OnLog(LogEntry entry)
        {
            if (entry.Type is LogType.Error or LogType.Exception or LogType.Assert)
                Fail(entry.Text);
        }
        Log.AnyThreadMessage += OnLog;
        try
        {
            return step.Run(this);
        }
        finally
        {
            Log.AnyThreadMessage -= OnLog;
        }
    }

    /// <summary>
    /// Writes a start file (text list or language file) into the package under the name the
    /// client looks for, scrambled when the package uses XOR. Text files never carry the
    /// junk prefix of bundles. Returns the path written.
    /// </summary>
    public string WritePackageTextFile(string subFolder, string fileName, byte[] plain)
    {
        string path = PackageFileNames.GetInFilePath(StreamingAssets + "/", subFolder, fileName);
        byte[] stored = XorStream.DecodeCopy((byte[])plain.Clone(), AppConst.GetXorKey());
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        WriteAtomically(path, stored);
        return path;
    }

    /// <summary>Writes through a temporary file so a cut build never leaves half a file.</summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}

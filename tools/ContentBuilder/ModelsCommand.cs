/*
 * Has SampleModels write its files into the one folder given and lists their paths; any other
 * argument count prints the usage and returns 2.
 */
namespace ContentBuilder;

/// <summary>models &lt;folder&gt;: writes the sample game's generated glTF models.</summary>
public sealed class ModelsCommand : ICommand
{
    public string Name => "models";
    public string Usage => "models <folder>";
    public string Summary => "writes the sample figures, building and ground as glTF files";

    public int Run(string[] args)
    {
        if (args.Length != 1) { Console.Error.WriteLine("usage: " + Usage); return 2; }
        SampleModels.WriteAll(args[0]);
        // The paths come from the Files list, not from what WriteAll reports.
        foreach (var f in SampleModels.Files) Console.WriteLine(Path.Combine(args[0], f));
        return 0;
    }
}

/*
 * Checks the command line, instantiates the template inside a headless engine host and passes its
 * transform to CreateUICodeAuto with the output path and class name. Returns 2 for a bad command
 * line, 1 for a missing or unusable template and 0 on success.
 */
using ClientFramework;
using Engine;
using Engine.Templates;

namespace ContentBuilder;

/// <summary>
/// panel-code &lt;template.json&gt; &lt;output&gt; [--kind lua|cs] [--class NAME]: runs the binding-code
/// generator on a panel template, writing a Lua panel script or a native component class.
/// </summary>
public sealed class PanelCodeCommand : ICommand
{
    public string Name => "panel-code";
    public string Usage => "panel-code <template.json> <output> [--kind lua|cs] [--class NAME]";
    public string Summary => "generates the binding source for a panel template's objects marked with \"_\"";

    public int Run(string[] args)
    {
        var line = CommandLine.Parse(args);
        if (line.Positional.Count != 2) { Console.Error.WriteLine("usage: " + Usage); return 2; }
        string input = line.Positional[0], output = line.Positional[1];
        string kind = line.Options.GetValueOrDefault("kind", "lua");
        if (kind is not ("lua" or "cs")) { Console.Error.WriteLine("--kind must be lua or cs"); return 2; }
        if (!File.Exists(input)) { Console.Error.WriteLine($"missing file {input}"); return 1; }
        // Made before the template is instantiated and kept until Run returns, so the generator
        // still runs inside it.
        using var host = EngineHost.CreateHeadless();
        var template = ObjectTemplate.Parse(File.ReadAllBytes(input), Path.GetFileNameWithoutExtension(input));
        var root = template?.Instantiate();
        // A failed parse also ends here, because ?. turns a null template into a null root; past
        // this test template is not null.
        if (root == null) { Console.Error.WriteLine($"{input} is no object template"); return 1; }
        string cls = line.Options.GetValueOrDefault("class", template!.Root.Name);
        var type = kind == "lua" ? enCreateCodeType.enCreateCodeType_Lua : enCreateCodeType.enCreateCodeType_CSharp;
        // The full path is taken first so that a bare file name yields the current folder.
        var dir = Path.GetDirectoryName(Path.GetFullPath(output));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        CreateUICodeAuto.CreateAutoClass(type, output, root.Transform, cls);
        Console.WriteLine($"{output} ({kind}, {cls})");
        return 0;
    }
}

namespace ContentBuilder;

/// <summary>
/// The content builder: "ContentBuilder &lt;command&gt; [arguments]". Each command is one class;
/// "build &lt;content&gt; &lt;out&gt;" runs every build step into the application root &lt;out&gt;,
/// which the client opens with "--app-root &lt;out&gt;".
/// </summary>
public static class Program
{
    /// <summary>The commands by name; a new command is one more entry.</summary>
    public static readonly List<ICommand> Commands = new()
    {
        new BuildCommand(),
        new ListCommand(),
        new DepsCommand(),
        new VerifyCommand(),
        new ModelsCommand(),
        new PanelCodeCommand(),
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "help" or "--help" or "-h")
        {
            PrintUsage(Console.Out);
            return args.Length == 0 ? 2 : 0;
        }
        var command = Commands.FirstOrDefault(c => c.Name == args[0]);
        if (command == null)
        {
            Console.Error.WriteLine($"unknown command \"{args[0]}\"");
            PrintUsage(Console.Error);
            return 2;
        }
        try
        {
            return command.Run(args[1..]);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"{command.Name} failed: {e.Message}");
            return 1;
        }
    }

    static void PrintUsage(TextWriter writer)
    {
        writer.WriteLine("usage: ContentBuilder <command> [arguments]");
        foreach (var command in Commands)
            writer.WriteLine($"  {command.Usage}\n      {command.Summary}");
    }
}

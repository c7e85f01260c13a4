namespace ContentBuilder;

/// <summary>Positional arguments and "--name value" options of a command.</summary>
public sealed class CommandLine
{
    public List<string> Positional { get; } = new();
    public Dictionary<string, string> Options { get; } = new(StringComparer.Ordinal);

    public static CommandLine Parse(string[] args)
    {
        var line = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                string name = arg[2..];
                string value = "true";
                int eq = name.IndexOf('=');
                if (eq >= 0)
                {
                    value = name[(eq + 1)..];
                    name = name[..eq];
                }
                else if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    value = args[++i];
                }
                line.Options[name] = value;
            }
            else
            {
                line.Positional.Add(arg);
            }
        }
        return line;
    }

    /// <summary>
    /// False, after printing the problem and the usage, when an option is not one the command
    /// knows: a misspelt option must not build as if it were absent.
    /// </summary>
    public bool OnlyKnown(string usage, params string[] known)
    {
        foreach (var name in Options.Keys)
        {
            if (Array.IndexOf(known, name) < 0)
            {
                Console.Error.WriteLine($"unknown option --{name}");
                Console.Error.WriteLine("usage: " + usage);
                return false;
            }
        }
        return true;
    }
}

namespace ContentBuilder;

/// <summary>One command of the content builder's command line.</summary>
public interface ICommand
{
    string Name { get; }
    string Usage { get; }
    string Summary { get; }

    /// <summary>Runs with the arguments after the command name; 0 on success.</summary>
    int Run(string[] args);
}

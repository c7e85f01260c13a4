namespace ContentBuilder;

/// <summary>A fault in the content or the arguments; reported as one line, exit code 1.</summary>
public sealed class BuildException(string message) : Exception(message);

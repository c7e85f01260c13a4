namespace ContentBuilder;

/// <summary>A fault in the content sources; the bundles step reports it and fails.</summary>
public sealed class BuildException(string message) : Exception(message);

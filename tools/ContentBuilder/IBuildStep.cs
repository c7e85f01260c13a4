namespace ContentBuilder;

/// <summary>One job of "build": reads its part of the content folder and writes its part of the output.</summary>
public interface IBuildStep
{
    string Name { get; }

    /// <summary>Runs the step; failures are reported through <see cref="BuildContext.Fail"/> or by returning false.</summary>
    bool Run(BuildContext context);
}

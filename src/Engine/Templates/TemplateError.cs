namespace Engine.Templates;

/// <summary>A fault in a template, with the place it was found (object path, component, field).</summary>
internal sealed class TemplateError : Exception
{
    public TemplateError(string place, string problem)
        : base(problem)
    {
        Place = place;
    }

    public string Place { get; }
}

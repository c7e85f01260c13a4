namespace Engine;

/// <summary>Marks a component method that may be called by name (messages, native router, template listeners, clip events).</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class MessageAttribute : Attribute
{
}

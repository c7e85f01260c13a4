namespace Engine;

/// <summary>A component field that copies of the object start without (run-time state, caches).</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class NonClonedAttribute : Attribute
{
}

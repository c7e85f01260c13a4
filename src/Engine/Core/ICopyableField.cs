namespace Engine;

/// <summary>
/// A field value that copies of objects get their own copy of (event listener lists); the remap turns
/// references into the copied tree into references to the copies.
/// </summary>
public interface ICopyableField
{
    object CopyWith(Func<object?, object?> remap);
}

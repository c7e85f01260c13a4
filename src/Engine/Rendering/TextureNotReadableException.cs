namespace Engine;

/// <summary>Raised when code reads the pixels of a texture that was not imported readable.</summary>
public sealed class TextureNotReadableException : InvalidOperationException
{
    public TextureNotReadableException(string textureName)
        : base($"Texture '{textureName}' is not readable; import it with the readable flag to read its pixels.")
    {
    }
}

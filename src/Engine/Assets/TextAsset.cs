using System.Text;

namespace Engine.Assets;

/// <summary>A text entry (scripts, tables): its bytes and their UTF-8 text.</summary>
public class TextAsset : EngineObject
{
    private string? _text;

    public TextAsset(string name, byte[] bytes) : base(name)
    {
        Bytes = bytes;
    }

    public byte[] Bytes { get; }
    public string Text => _text ??= Encoding.UTF8.GetString(Bytes);
}

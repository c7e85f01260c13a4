using System.Text;

namespace Engine.Assets;

/// <summary>A data asset: a JSON record read into whatever type its user expects.</summary>
public class DataAsset : EngineObject
{
    public DataAsset(string name, string json) : base(name)
    {
        Json = json;
    }

    public string Json { get; }

    public static DataAsset FromBytes(string name, byte[] bytes) => new(name, Encoding.UTF8.GetString(bytes));
}

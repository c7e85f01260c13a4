using Engine;

namespace ClientFramework;

/// <summary>
/// Swaps a texture of the role's shared cel-shader materials and puts it back. The materials are shared, so
/// every role drawn with one changes with it; the texture it had before any swap is kept per material and
/// property for all roles, so a second role's swap cannot take the first one's replacement for the original.
/// </summary>
public class ChangeShaderTexture : Component
{
    public const string CelShader = "Tesmo771/Cel Shader";
    private static readonly Dictionary<(Material, string), (Texture2D? Texture, int Swaps)> s_originals = new();
    public readonly List<ChangeShaderTextureData> dataList = new();
    public string? _tmpName;
    public Texture2D? _tmpTexture;
    private bool _ready;

    protected override void OnCreate()
    {
        foreach (var r in SceneObject.GetComponentsInChildren<SkinnedRenderer>(false))
        {
            var mat = r.SharedMaterial;
            if (!mat || mat!.Shader.Name != CelShader) continue;
            if (dataList.Exists(d => ReferenceEquals(d.material, mat))) continue;
            dataList.Add(new ChangeShaderTextureData { material = mat });
        }
        _ready = true;
        if (_tmpName == null) return;
        SetTexture(_tmpName, _tmpTexture);
        _tmpName = null;
        _tmpTexture = null;
    }

    public void SetTexture(string name, Texture2D? texture)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (!_ready)
        {
            _tmpName = name;
            _tmpTexture = texture;
            return;
        }
        foreach (var d in dataList)
        {
            if (d.textureName == name || !d.material) continue;
            if (d.textureName.Length > 0) ResumeOne(d);
            var key = (d.material!, name);
            var original = s_originals.TryGetValue(key, out var o) ? o : (d.material!.GetTexture(name), 0);
            s_originals[key] = (original.Item1, original.Item2 + 1);
            d.textureName = name;
            d.initTexture = original.Item1;
            d.material!.SetTexture(name, texture);
        }
    }

    public void ResumeTexture()
    {
        foreach (var d in dataList) ResumeOne(d);
    }

    private static void ResumeOne(ChangeShaderTextureData d)
    {
        if (d.textureName.Length == 0) return;
        if (d.material)
        {
            d.material!.SetTexture(d.textureName, d.initTexture);
            var key = (d.material!, d.textureName);
            if (s_originals.TryGetValue(key, out var o))
            {
                if (o.Swaps <= 1) s_originals.Remove(key);
                else s_originals[key] = (o.Texture, o.Swaps - 1);
            }
        }
        d.textureName = "";
        d.initTexture = null;
    }

    protected override void OnDestroy() => ResumeTexture();
}

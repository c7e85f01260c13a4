using Engine;

namespace ClientFramework;

/// <summary>One shared cel-shader material of a role and the texture a swap took from it.</summary>
public class ChangeShaderTextureData
{
    public Material? material;
    public Texture2D? initTexture;
    public string textureName = "";
}

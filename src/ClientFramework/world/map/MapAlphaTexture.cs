using Engine;

namespace ClientFramework;

/// <summary>As <see cref="MapTexture"/>, with a second sprite for the material's alpha picture.</summary>
public class MapAlphaTexture : Component
{
    public Sprite? texSprite;
    public Sprite? alphaSprite;

    protected override void OnStart()
    {
        var material = GetComponent<MeshRenderer>()?.Material;
        if (material == null)
            return;
        MapTexture.Apply(material, "_MainTex", texSprite);
        MapTexture.Apply(material, "_AlphaTex", alphaSprite);
    }
}

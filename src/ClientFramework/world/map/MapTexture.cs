using Engine;

namespace ClientFramework;

/// <summary>Puts a sprite's picture on the map mesh's own material once, scaled and offset to the sprite's rectangle.</summary>
public class MapTexture : Component
{
    public Sprite? texSprite;

    protected override void OnStart()
    {
        var material = GetComponent<MeshRenderer>()?.Material;
        if (material != null)
            Apply(material, "_MainTex", texSprite);
    }

    /// <summary>Atlas sprites sit anywhere in their texture, so the rectangle's corner is the offset as well.</summary>
    internal static void Apply(Material material, string property, Sprite? sprite)
    {
        if (!sprite || sprite!.Texture == null)
            return;
        var tex = sprite.Texture;
        float w = Math.Max(1, tex.Width), h = Math.Max(1, tex.Height);
        var r = sprite.Rect;
        material.SetTexture(property, tex);
        material.SetTextureScale(property, new Vector2(r.Width / w, r.Height / h));
        material.SetTextureOffset(property, new Vector2(r.X / w, r.Y / h));
    }
}

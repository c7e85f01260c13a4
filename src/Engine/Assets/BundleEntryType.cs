namespace Engine.Assets;

/// <summary>Kind of a bundle entry, stored as one byte in the table of contents. Values are part of the file format.</summary>
public enum BundleEntryType : byte
{
    Unknown = 0,
    Template = 1,
    Text = 2,
    AudioClip = 3,
    Font = 4,
    Texture = 5,
    Sprite = 6,
    SpriteAtlas = 7,
    Material = 8,
    Shader = 9,
    DataAsset = 10,
    SdfFont = 11,
    SdfSprite = 12,
    SkeletonData = 13,
    Scene = 14,
    Manifest = 15,
    AnimationClip = 16,
    Mesh = 17,
    AnimatorController = 18,
    Binary = 19,
}

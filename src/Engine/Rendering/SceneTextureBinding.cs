namespace Engine;

/// <summary>A texture property as drawn: the texture (null for the white default) and its scale (xy) and offset (zw).</summary>
public readonly record struct SceneTextureBinding(string Name, Texture2D? Texture, Vector4 ScaleOffset);

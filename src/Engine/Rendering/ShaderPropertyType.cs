/*
 * Tags what kind of value a ShaderProperty holds; Texture has no default.
 */
namespace Engine;

public enum ShaderPropertyType
{
    Float,
    Color,
    Vector,
    Texture,
}

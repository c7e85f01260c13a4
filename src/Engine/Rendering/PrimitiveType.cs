/*
 * Lists the basic shapes; Cube is zero, the default value.
 */
namespace Engine;

public enum PrimitiveType
{
    Cube,
    Sphere,
    Capsule,
    Quad,
    Plane,
}

/*
 * Registers component types with the template system, each with the fields a template may set and
 * a setter that writes the value to the component. The runtime calls Register by itself through
 * the module initializer, so it needs no caller.
 */
using System.Runtime.CompilerServices;
using Engine;
using Engine.Templates;

namespace ClientFramework;

/// <summary>
/// The world components object and scene templates may name, with the fields only templates set: the
/// demo cameras act only where a template carries them.
/// </summary>
static class WorldTemplates
{
#pragma warning disable CA2255 // templates may name these before any of them is created in code
    /// <summary>
    /// The attribute requires a static, parameterless method that returns void and is reachable
    /// from the whole module.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ComponentSchemas.Register<NavClick>().Field<int>("clickID", (c, v) => c.clickID = v);
        // A null text becomes an empty one, so Attr is not set to null from a template.
        ComponentSchemas.Register<GameObjectAttr>().Field<string>("Attr", (c, v) => c.Attr = v ?? "");
        ComponentSchemas.Register<CameraFollow>()
            .Field<float>("speed", (c, v) => c.speed = v)
            .Field<Vector3>("offset", (c, v) => c.offset = v);
        // Registered without fields: a template can carry the component but not set its rotations
        // or map corners here.
        ComponentSchemas.Register<RoleDirectionScript>();
        ComponentSchemas.Register<CamRotate>().Field<float>("RoatedSpeed", (c, v) => c.RoatedSpeed = v);
        ComponentSchemas.Register<CamRotator>()
            .Field<bool>("isActive", (c, v) => c.isActive = v)
            .Field<float>("speed", (c, v) => c.speed = v);
        ComponentSchemas.Register<FlyCam>()
            .Field<float>("rotateSpeed", (c, v) => c.rotateSpeed = v)
            .Field<float>("moveSpeed", (c, v) => c.moveSpeed = v)
            .Field<float>("magnitudeMax", (c, v) => c.magnitudeMax = v);
        ComponentSchemas.Register<WaypointCam>()
            .Field<Color>("WaypointsColor", (c, v) => c.WaypointsColor = v)
            .Field<bool>("draw", (c, v) => c.draw = v);
    }
}

/*
 * Declares which mesh, animation, light, physics and navigation components a template may name,
 * and which JSON fields each accepts. Register gives each type a schema in ComponentSchemas,
 * pairing a field name and value type with a setter. TemplateLoader later finds the schema by type
 * name and runs the setter on a value that TemplateValues has already converted. A type or field
 * without an entry fails the whole template, so a new component property stays unreachable until
 * it is added here.
 */
using Engine.Animation;

namespace Engine.Templates;

/// <summary>The 3D and animation components templates and scenes may carry, with the fields they set.</summary>
internal static class SceneSchemas
{
    public static void Register()
    {
        ComponentSchemas.Register<MeshFilter>().Field<Mesh?>("Mesh", (c, v) => c.SharedMesh = v);
        Renderer(ComponentSchemas.Register<MeshRenderer>());
        // Renderer returns the schema it was given, so the skinned fields chain onto the shared
        // renderer fields.
        Renderer(ComponentSchemas.Register<SkinnedRenderer>())
            .Field<Mesh?>("Mesh", (c, v) => c.SharedMesh = v)
            .Field<string[]>("BonePaths", (c, v) => c.BonePaths = v ?? Array.Empty<string>());
        ComponentSchemas.Register<ClipPlayer>()
            .Field<Clip?[]>("Clips", (c, v) =>
            {
                // Model clips are entries under the model's name ("hero/run"); a state plays by the last part.
                foreach (var clip in v ?? Array.Empty<Clip?>())
                {
                    // For "hero/run" the last slash is at 4, so the slice from 5 gives "run";
                    // without a slash, -1 + 1 = 0 keeps the whole name. Null entries come from
                    // assets that could not be found.
                    if (clip != null) c.AddClip(clip, clip.Name[(clip.Name.LastIndexOf('/') + 1)..]);
                }
            })
            .Field<Clip?>("Clip", (c, v) => c.Clip = v)
            .Field<bool>("PlayOnStart", (c, v) => c.PlayOnStart = v);
        ComponentSchemas.Register<StateAnimator>()
            .Field<float>("Speed", (c, v) => c.Speed = v)
            .Field<AnimatorUpdateMode>("UpdateMode", (c, v) => c.UpdateMode = v);
        ComponentSchemas.Register<Light>()
            .Field<Color>("Color", (c, v) => c.Color = v)
            .Field<float>("Intensity", (c, v) => c.Intensity = v);
        ComponentSchemas.Register<Bloom>().Field<float>("Threshold", (c, v) => c.Threshold = v);
        ComponentSchemas.Register<BoxCollider>()
            .Field<Vector3>("Center", (c, v) => c.Center = v)
            .Field<Vector3>("Size", (c, v) => c.Size = v);
        ComponentSchemas.Register<NavMeshAgent>()
            .Field<float>("Speed", (c, v) => c.Speed = v)
            .Field<float>("Acceleration", (c, v) => c.Acceleration = v)
            .Field<float>("AngularSpeed", (c, v) => c.AngularSpeed = v)
            .Field<float>("StoppingDistance", (c, v) => c.StoppingDistance = v)
            .Field<bool>("AutoBraking", (c, v) => c.AutoBraking = v);
        ComponentSchemas.Register<PathAgent2D>()
            .Field<float>("MaxSpeed", (c, v) => c.MaxSpeed = v)
            .Field<float>("Acceleration", (c, v) => c.Acceleration = v)
            .Field<float>("StoppingDistance", (c, v) => c.StoppingDistance = v);
        // SetPolygons takes both lists at once, so each setter passes the other's current value
        // along. That way "Walkable" and "Holes" may appear in either order, or alone.
        ComponentSchemas.Register<NavArea2D>()
            .Field<Vector2[][]>("Walkable", (c, v) => c.SetPolygons(v, c.Holes))
            .Field<Vector2[][]>("Holes", (c, v) => c.SetPolygons(c.Walkable, v));
    }

    /// <summary>
    /// Adds the fields common to renderer types; the constraint lets one set of setters serve them
    /// all. A null inside the materials array is kept, so the later slots keep their index.
    /// </summary>
    internal static ComponentSchema<T> Renderer<T>(ComponentSchema<T> s) where T : Renderer =>
        s.Field<Material?[]>("Materials", (c, v) => c.SharedMaterials = v ?? Array.Empty<Material?>())
            .Field<string>("SortingLayerName", (c, v) => c.SortingLayerName = v)
            .Field<int>("SortingOrder", (c, v) => c.SortingOrder = v);
}

/*
 * Ties template data to the effect components: each registration pairs a field name and value type
 * with a small setter that writes the value onto the component. Register is the entry point and
 * calls Skeletons partway through for the two skeleton components. Renderer components pass
 * through SceneSchemas.Renderer before their own fields are chained on, while the skeleton graphic
 * goes through ComponentSchemas.Graphic. CurveOf turns point arrays into the curves the particle
 * setters need. The class keeps no state of its own.
 */
using Engine.Animation;
using Engine.Templates;

namespace Engine.Particles;

/// <summary>The particle, line, trail and skeleton components templates may carry, with the fields they set.</summary>
internal static class EffectSchemas
{
    /// <summary>
    /// The quoted names are the keys template data is matched by, so they can't be renamed as
    /// freely as the properties they set.
    /// </summary>
    public static void Register()
    {
        // Some setters convert. A burst count is truncated, so (0.5, 12.9) becomes 12 particles at
        // 0.5 s, and a null array becomes an empty list. AlphaOverLifetime replaces the whole
        // ColorOverLifetime with a curve for A only, leaving red, green and blue at the start
        // colour; with no points it sets null.
        ComponentSchemas.Register<ParticleSystem>()
            .Field<float>("Duration", (c, v) => c.Duration = v)
            .Field<bool>("Loop", (c, v) => c.Loop = v)
            .Field<float>("StartLifetime", (c, v) => c.StartLifetime = v)
            .Field<float>("StartSpeed", (c, v) => c.StartSpeed = v)
            .Field<float>("StartSize", (c, v) => c.StartSize = v)
            .Field<float>("StartSizeMultiplier", (c, v) => c.StartSizeMultiplier = v)
            .Field<Color>("StartColor", (c, v) => c.StartColor = v)
            .Field<ParticleSimulationSpace>("SimulationSpace", (c, v) => c.SimulationSpace = v)
            .Field<ParticleScalingMode>("ScalingMode", (c, v) => c.ScalingMode = v)
            .Field<int>("MaxParticles", (c, v) => c.MaxParticles = v)
            .Field<bool>("PlayOnAwake", (c, v) => c.PlayOnAwake = v)
            .Field<long>("RandomSeed", (c, v) => c.RandomSeed = (uint)v)
            .Field<float>("RateOverTime", (c, v) => c.RateOverTime = v)
            // Bursts as (time, count) pairs.
            .Field<Vector2[]>("Bursts", (c, v) => c.Bursts = (v ?? Array.Empty<Vector2>()).Select(b => new ParticleBurst(b.X, (int)b.Y)).ToList())
            .Field<ParticleShapeType>("Shape", (c, v) => c.Shape = v)
            .Field<float>("ShapeRadius", (c, v) => c.ShapeRadius = v)
            .Field<float>("ShapeAngle", (c, v) => c.ShapeAngle = v)
            .Field<Vector3>("ShapeBoxSize", (c, v) => c.ShapeBoxSize = v)
            // Curves as (normalised age, value) points.
            .Field<Vector2[]>("SizeOverLifetime", (c, v) => c.SizeOverLifetime = CurveOf(v))
            .Field<Vector2[]>("AlphaOverLifetime", (c, v) => c.ColorOverLifetime = CurveOf(v) is { } a ? new ParticleColorCurve { A = a } : null);
        // Both scales count only in Stretch mode: size 1, speed 5, LengthScale 2 and VelocityScale
        // 0.1 give a length of 1 * 2 + 5 * 0.1 = 2.5.
        SceneSchemas.Renderer(ComponentSchemas.Register<ParticleRenderer>())
            .Field<Material?>("TrailMaterial", (c, v) => c.TrailMaterial = v)
            .Field<ParticleRenderMode>("RenderMode", (c, v) => c.RenderMode = v)
            .Field<float>("LengthScale", (c, v) => c.LengthScale = v)
            .Field<float>("VelocityScale", (c, v) => c.VelocityScale = v);
        Skeletons();
        // SetPositions also sets the point count, so a null array leaves zero points and the line
        // draws nothing.
        SceneSchemas.Renderer(ComponentSchemas.Register<LineRenderer>())
            .Field<bool>("UseWorldSpace", (c, v) => c.UseWorldSpace = v)
            .Field<Vector3[]>("Positions", (c, v) => c.SetPositions(v ?? Array.Empty<Vector3>()))
            .Field<float>("StartWidth", (c, v) => c.StartWidth = v)
            .Field<float>("EndWidth", (c, v) => c.EndWidth = v)
            .Field<Color>("StartColor", (c, v) => c.StartColor = v)
            .Field<Color>("EndColor", (c, v) => c.EndColor = v);
        SceneSchemas.Renderer(ComponentSchemas.Register<TrailRenderer>())
            .Field<float>("Time", (c, v) => c.Time = v)
            .Field<float>("StartWidth", (c, v) => c.StartWidth = v)
            .Field<float>("EndWidth", (c, v) => c.EndWidth = v)
            .Field<Color>("StartColor", (c, v) => c.StartColor = v)
            .Field<Color>("EndColor", (c, v) => c.EndColor = v)
            .Field<float>("MinVertexDistance", (c, v) => c.MinVertexDistance = v);
    }

    private static void Skeletons()
    {
        // AnimationName takes null as it comes, unlike StartingAnimation below, which turns null
        // into an empty string.
        SceneSchemas.Renderer(ComponentSchemas.Register<Skeletal.SkeletonAnimation>())
            .Field<Skeletal.SkeletonData?>("SkeletonData", (c, v) => c.SkeletonData = v)
            .Field<bool>("Loop", (c, v) => c.Loop = v)
            .Field<float>("TimeScale", (c, v) => c.TimeScale = v)
            .Field<Color>("Color", (c, v) => c.Color = v)
            .Field<string>("AnimationName", (c, v) => c.AnimationName = v);
        var graphic = ComponentSchemas.Register<Skeletal.SkeletonGraphic>();
        // Called for its effect on the schema; the result is dropped, so the fields below chain
        // from the local.
        ComponentSchemas.Graphic(graphic);
        graphic.Field<Skeletal.SkeletonData?>("SkeletonData", (c, v) => c.SkeletonData = v)
            .Field<string>("StartingAnimation", (c, v) => c.StartingAnimation = v ?? "")
            .Field<bool>("StartingLoop", (c, v) => c.StartingLoop = v)
            .Field<float>("TimeScale", (c, v) => c.TimeScale = v);
    }

    /// <summary>
    /// Null or empty input gives null, which the particle system reads as a multiplier of 1, so the
    /// start size or alpha holds for life.
    /// </summary>
    private static Curve? CurveOf(Vector2[]? points) =>
        points == null || points.Length == 0 ? null : Curve.Flat(points.Select(p => (p.X, p.Y)).ToArray());
}

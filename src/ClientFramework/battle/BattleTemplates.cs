/*
 * Registers a schema for each battle component that content may refer to, together with setters
 * for the fields that content may fill. Each Field call ties a content name to a typed assignment
 * on the component, so loading needs no lookup of C# members by name here. Registration happens
 * once, when the module is initialised.
 */
using System.Runtime.CompilerServices;
using Engine;
using Engine.Templates;

namespace ClientFramework;

/// <summary>The battle components scenes and effect templates may name, with the fields their content sets.</summary>
static class BattleTemplates
{
#pragma warning disable CA2255 // scenes may name these before any of them is created in code
    /// <summary>
    /// The runtime calls this before any static field or method of the module is first used, so no
    /// start-up code has to call it, and it must stay static and without parameters.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // The string is the name content uses and the lambda is the only link to the member:
        // renaming the member is harmless while the string stays the same.
        ComponentSchemas.Register<FightGameObjectManager>()
            .Field<Transform?>("modelRoot", (c, v) => c.modelRoot = v)
            .Field<Transform?>("effectRoot", (c, v) => c.effectRoot = v)
            .Field<Transform?>("cameraRoot", (c, v) => c.cameraRoot = v)
            .Field<Texture2D?>("mDrawTexture", (c, v) => c.mDrawTexture = v)
            .Field<Texture2D?>("blackTexture", (c, v) => c.blackTexture = v)
            .Field<Material?>("mPetrifactionMat", (c, v) => c.mPetrifactionMat = v);
        // Registered without fields: content can attach these but sets no values through this
        // schema.
        ComponentSchemas.Register<FightCacheManager>();
        ComponentSchemas.Register<PauseTimerManager>();
        ComponentSchemas.Register<AutoDestroy>();
        ComponentSchemas.Register<PauseEffect>();
        ComponentSchemas.Register<PauseAnimation>();
        ComponentSchemas.Register<PauseAnimator>();
        ComponentSchemas.Register<PauseParticleSystem>();
        ComponentSchemas.Register<ShakeCamera>()
            .Field<float>("fps", (c, v) => c.fps = v)
            .Field<float>("shakeDelta", (c, v) => c.shakeDelta = v)
            .Field<Camera?>("mCamera", (c, v) => c.mCamera = v);
        ComponentSchemas.Register<AutoSortEffect>();
        ComponentSchemas.Register<ShadowController>().Field<float>("height", (c, v) => c.height = v);
        ComponentSchemas.Register<ScaleParticles>().Field<float>("size", (c, v) => c.size = v);
        ComponentSchemas.Register<ParticleScaler>()
            .Field<float>("particleScale", (c, v) => c.particleScale = v)
            .Field<bool>("alsoScaleGameobject", (c, v) => c.alsoScaleGameobject = v);
        ComponentSchemas.Register<TestAnimation>().Field<string>("aniName", (c, v) => c.aniName = v);
        // Both ends are nullable, as AddLineEffect supplies them at spawn time through
        // SetTransform.
        ComponentSchemas.Register<LineEffect>()
            .Field<LineEffect.LineEffectAniMode>("aniMode", (c, v) => c.aniMode = v)
            .Field<LineEffect.LineEffectPlayMode>("mode", (c, v) => c.mode = v)
            .Field<float>("interval", (c, v) => c.interval = v)
            .Field<int>("rows", (c, v) => c.rows = v)
            .Field<int>("columns", (c, v) => c.columns = v)
            .Field<Vector2>("offset", (c, v) => c.offset = v)
            .Field<Transform?>("start", (c, v) => c.start = v)
            .Field<Transform?>("end", (c, v) => c.end = v);
    }
}

/*
 * Registers the floating-number, effect and pool components with ComponentSchemas, pairing field
 * names with setters so that templates can create and fill them. Nothing has to call Register: the
 * runtime runs it as a module initializer.
 */
using System.Runtime.CompilerServices;
using Engine;
using Engine.Templates;

namespace ClientFramework;

/// <summary>The floating-number, UI-effect and spawn-pool components templates may name, with their content fields.</summary>
static class HudTemplates
{
#pragma warning disable CA2255 // panels and scenes may name these before any of them is created in code
    /// <summary>
    /// The attribute requires a static method without parameters that returns nothing and is
    /// reachable within the module, so the signature can't change freely.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // The string is the name templates use and the lambda does the assignment, so renaming a
        // member in code leaves existing templates valid as long as the string stays.
        ComponentSchemas.Register<HUDTextFactory>().Field<SceneObject?>("mPrefab", (c, v) => c.mPrefab = v);
        ComponentSchemas.Register<HUDText>().Field<float>("mSeparateTime", (c, v) => c.mSeparateTime = v)
            .Field<FightImageManager?>("mFightImageMgr", (c, v) => c.mFightImageMgr = v);
        ComponentSchemas.Register<FightImageManager>()
            .Field<SceneObject?>("image", (c, v) => c.image = v)
            .Field<SceneObject?>("fightWords", (c, v) => c.fightWords = v)
            .Field<Sprite?[]>("fightSprites", (c, v) => c.fightSprites = v);
        ComponentSchemas.Register<AutoLoadEffect>()
            .Field<string[]>("effectName", (c, v) => c.effectName = v)
            .Field<string[]>("parentPaths", (c, v) => c.parentPaths = v)
            .Field<Vector3[]>("poss", (c, v) => c.poss = v)
            .Field<bool>("autoSetDepth", (c, v) => c.autoSetDepth = v);
        ComponentSchemas.Register<MoreMaskParticles>()
            .Field<int>("maxParticleCount", (c, v) => c.maxParticleCount = v)
            .Field<Color>("Color", (c, v) => c.Color = v)
            .Field<bool>("Maskable", (c, v) => c.Maskable = v)
            .Field<Material?>("Material", (c, v) => c.Material = v);
        // Registered without fields: a template can name these two but sets nothing on them here.
        ComponentSchemas.Register<RenderObjVisible>();
        ComponentSchemas.Register<FightSpawnPool>();
    }
}

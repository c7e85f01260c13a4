/*
 * Registers LineEffect and its settings with ComponentSchemas at module load, so object templates
 * can create and fill it by name.
 */
using System.Runtime.CompilerServices;
using Engine;
using Engine.Templates;

namespace ClientFramework;

/// <summary>The line effect as object templates name it, with its fields.</summary>
static class LineEffectTemplates
{
#pragma warning disable CA2255 // templates may name it before any is created in code
    /// <summary>
    /// Run by the runtime before other code in the module is used, so no call to it is needed.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // The renderer is not listed because SetUp fetches it from the same object.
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

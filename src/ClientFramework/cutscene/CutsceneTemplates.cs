/*
 * Registers the cut-scene components with the engine's schema table when the module loads, pairing
 * each field name with the setter that stores its value.
 */
using System.Runtime.CompilerServices;
using Engine;
using Engine.Assets;
using Engine.Templates;

namespace ClientFramework;

/// <summary>The cut-scene components scenes and templates carry, with the fields the scene sets.</summary>
static class CutsceneTemplates
{
#pragma warning disable CA2255 // templates may name these before any of them is created in code
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // The strings are the names that template data uses, odd spellings such as "ShowFalg"
        // included, so renaming a C# member must leave them unchanged.
        ComponentSchemas.Register<XUMU_AniEvent>()
            .Field<SceneObject?[]>("AllObject", (c, v) => c.AllObject = v)
            .Field<string[]>("ModeName", (c, v) => c.ModeName = v)
            .Field<Vector3[]>("Pos", (c, v) => c.Pos = v)
            .Field<Vector3[]>("Rotation", (c, v) => c.Rotation = v)
            .Field<string[]>("Ani", (c, v) => c.Ani = v)
            .Field<Vector3[]>("Scale", (c, v) => c.Scale = v)
            .Field<bool[]>("ShowFalg", (c, v) => c.ShowFalg = v)
            .Field<string[]>("Dialogue", (c, v) => c.Dialogue = v)
            .Field<string[]>("m_CenterContent", (c, v) => c.m_CenterContent = v);
        // No fields are registered for this component or the next, so a template can name them but
        // sets no values through the schema.
        ComponentSchemas.Register<XuMuUI>();
        ComponentSchemas.Register<AVProPlayer>();
        ComponentSchemas.Register<StoryVideoScreen>()
            .Field<BinaryAsset?>("Video", (c, v) => c.Video = v)
            .Field<TextAsset?>("Subtitles", (c, v) => c.Subtitles = v)
            .Field<string>("CallbackModule", (c, v) => c.CallbackModule = v ?? "");
    }
}

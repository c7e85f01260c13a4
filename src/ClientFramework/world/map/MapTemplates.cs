/*
 * Registers with ComponentSchemas which fields of the map components an object template can set,
 * each as a name paired with a setter. It runs once when the module loads, through the module
 * initializer, so no code has to call it. The names are plain strings, so renaming a C# field does
 * not rename its template key.
 */
using System.Runtime.CompilerServices;
using Engine;
using Engine.Templates;
using Engine.UI;

namespace ClientFramework;

/// <summary>The map components templates may carry, with the fields only templates set (the main role is one).</summary>
static class MapTemplates
{
#pragma warning disable CA2255 // templates may name these before any of them is created in code
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ComponentSchemas.Register<NavBehaviourMap>()
            .Field<bool>("isMainRole", (c, v) => c.isMainRole = v)
            .Field<string>("mObjID", (c, v) => c.mObjID = v ?? "")
            .Field<bool>("mTouchMoveFlag", (c, v) => c.mTouchMoveFlag = v)
            .Field<bool>("mCirCleMoveFlag", (c, v) => c.mCirCleMoveFlag = v)
            .Field<bool>("mIsAutoPlayRandomAni", (c, v) => c.mIsAutoPlayRandomAni = v)
            .Field<float>("mCirCleMoveSpeed", (c, v) => c.mCirCleMoveSpeed = v);
        ComponentSchemas.Register<ScrollCircleMap>()
            .Field<RectTransform?>("Content", (c, v) => c.Content = v)
            .Field<float>("Dis", (c, v) => c.Dis = v);
        // Null arrays become empty ones, just as a null mObjID becomes an empty string, so a
        // template never leaves null in these fields.
        ComponentSchemas.Register<EventData>()
            .Field<int>("id", (c, v) => c.id = v)
            .Field<int[]>("intParams", (c, v) => c.intParams = v ?? Array.Empty<int>())
            .Field<string[]>("strParams", (c, v) => c.strParams = v ?? Array.Empty<string>());
        ComponentSchemas.Register<EventBounds>().Field<Vector3>("size", (c, v) => c.size = v);
        ComponentSchemas.Register<MapTexture>().Field<Sprite?>("texSprite", (c, v) => c.texSprite = v);
        ComponentSchemas.Register<MapAlphaTexture>()
            .Field<Sprite?>("texSprite", (c, v) => c.texSprite = v)
            .Field<Sprite?>("alphaSprite", (c, v) => c.alphaSprite = v);
    }
}

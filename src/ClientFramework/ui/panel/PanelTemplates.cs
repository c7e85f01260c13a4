/*
 * Tells the template system which component types it may create and how to fill them, pairing each
 * field name with a setter. Register is a module initializer, so the runtime calls it before other
 * code in the assembly needs it. A type registered without fields can be named by a template but
 * takes no values from it. The name strings are independent of the C# members, so renaming a
 * member does not change what templates must write.
 */
using System.Runtime.CompilerServices;
using Engine;
using Engine.Templates;
using Engine.UI;

namespace ClientFramework;

/// <summary>The panel helpers and motion components object templates may name, with the fields templates set.</summary>
static class PanelTemplates
{
#pragma warning disable CA2255 // templates may name these before any of them is created in code
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ComponentSchemas.Register<QXGuideStep>().Field<int>("stepID", (c, v) => c.stepID = v);
        ComponentSchemas.Register<UIDepthManager>().Field<int>("order", (c, v) => c.order = v);
        ComponentSchemas.Register<MoveGameObject>().Field<int>("groupID", (c, v) => c.groupID = v);
        ComponentSchemas.Register<UGUIFollowScene>();
        ComponentSchemas.Register<UISizeAutio>();
        ComponentSchemas.Register<QXAutoFill>()
            .Field<bool>("vertical", (c, v) => c.vertical = v)
            .Field<bool>("horizontal", (c, v) => c.horizontal = v)
            .Field<RectTransform?>("content", (c, v) => c.content = v)
            .Field<ScrollRect?>("scrollRect", (c, v) => c.scrollRect = v);
        ComponentSchemas.Register<ClickScreenCloseTool>().Field<SceneObject?>("frame", (c, v) => c.frame = v);
        // Both values matter: CommonPrefabTool.OnCreate makes its script call only when needChange
        // is true and the name is not empty.
        ComponentSchemas.Register<CommonPrefabTool>()
            .Field<bool>("needChange", (c, v) => c.needChange = v)
            .Field<string>("commonPrefabName", (c, v) => c.commonPrefabName = v);
        ComponentSchemas.Register<DragLuaBehaviour>().Field<string>("mCallBackName", (c, v) => c.mCallBackName = v);
        ComponentSchemas.Register<SpanLuaBehaviour>().Field<float>("Speed", (c, v) => c.Speed = v);
        ComponentSchemas.Register<ParamsBehaviour>();
        // A null array becomes an empty one, so the component's arrays stay non-null for code that
        // reads their length.
        ComponentSchemas.Register<ParamBehaviour>()
            .Field<int[]>("intParams", (c, v) => c.intParams = v ?? Array.Empty<int>())
            .Field<string[]>("strParams", (c, v) => c.strParams = v ?? Array.Empty<string>());
        ComponentSchemas.Register<PrefabRelated>().Field<SceneObject?[]>("ArrPrefab", (c, v) => c.ArrPrefab = v ?? Array.Empty<SceneObject?>());
        ComponentSchemas.Register<AtlasRegionAttacher>();
    }
}

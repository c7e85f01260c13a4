/*
 * Registers schemas for debug and development components when the module loads, so templates can
 * refer to them before code has created one. Register adds each component type and, for some,
 * names the fields a template can set, with a setter for each. RecycleFields holds the part that
 * RecycleView and ExpandableView share.
 */
using System.Runtime.CompilerServices;
using Engine;
using Engine.Templates;
using Engine.UI;

namespace ClientFramework;

/// <summary>The debug and development components object templates may name.</summary>
static class DevToolTemplates
{
#pragma warning disable CA2255 // templates may name these before any of them is created in code
    /// <summary>
    /// The runtime calls this by itself before other code in the module runs; it requires a static,
    /// parameterless, non-generic method that returns void.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ComponentSchemas.Register<Release>();
        ComponentSchemas.Register<FPSCounter>();
        ComponentSchemas.Register<FPSDebug>();
        ComponentSchemas.Register<LocalizationTool>();
        ComponentSchemas.Register<ZuFrame.ComponentListener>();
        RecycleFields(ComponentSchemas.Register<RecycleView>());
        // RecycleFields returns the schema typed for ExpandableView, so the fields that view adds
        // can be chained on after the shared ones.
        RecycleFields(ComponentSchemas.Register<ExpandableView>())
            .Field<SceneObject?>("m_ExpandButton", (c, v) => c.m_ExpandButton = v)
            .Field<float>("m_BackgroundMargin", (c, v) => c.m_BackgroundMargin = v)
            .Field<bool>("m_IsExpand", (c, v) => c.m_IsExpand = v);
        ComponentSchemas.Register<InfiniCircleList>()
            .Field<int>("gridCount", (c, v) => c.gridCount = v)
            .Field<Vector2>("cellS", (c, v) => c.cellS = v)
            .Field<Vector2>("spaSi", (c, v) => c.spaSi = v)
            .Field<SceneObject?>("redGO", (c, v) => c.redGO = v);
        ComponentSchemas.Register<DynamicInfinityItem>();
        ComponentSchemas.Register<CilrteWiWindow>();
        ComponentSchemas.Register<RecycleViewTest>()
            .Field<int>("ListCount", (c, v) => c.ListCount = v)
            .Field<int>("gotoIndex", (c, v) => c.gotoIndex = v)
            .Field<RecycleView?>("VerticalScroll", (c, v) => c.VerticalScroll = v)
            .Field<RecycleView?>("HorizontalScroll", (c, v) => c.HorizontalScroll = v)
            .Field<ExpandableView?>("ExpandScroll", (c, v) => c.ExpandScroll = v)
            .Field<Button?>("logBtn", (c, v) => c.logBtn = v)
            .Field<Button?>("goToIndexBtn", (c, v) => c.goToIndexBtn = v);
    }

    /// <summary>
    /// T stays the concrete type, so the setters receive that type and the caller can go on adding
    /// fields. The quoted names are plain strings: renaming a C# field leaves them unchanged. A
    /// field added here reaches both schemas.
    /// </summary>
    static ComponentSchema<T> RecycleFields<T>(ComponentSchema<T> s) where T : RecycleView, new() => s
        .Field<SceneObject?>("leftArrow", (c, v) => c.leftArrow = v)
        .Field<SceneObject?>("rightArrow", (c, v) => c.rightArrow = v)
        .Field<E_Direction>("dir", (c, v) => c.dir = v)
        .Field<int>("RowOrColumn", (c, v) => c.RowOrColumn = v)
        .Field<float>("squareSpacing", (c, v) => c.squareSpacing = v)
        .Field<SceneObject?>("cell", (c, v) => c.cell = v)
        .Field<Vector2>("Spacing", (c, v) => c.Spacing = v)
        .Field<float>("paddingTop", (c, v) => c.paddingTop = v)
        .Field<float>("paddingLeft", (c, v) => c.paddingLeft = v);
}

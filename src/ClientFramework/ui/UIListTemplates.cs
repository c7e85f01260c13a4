/*
 * Tells the component schemas which list view types exist and, for each, which field names a
 * template may set and the lambda that stores the value. Register is the entry point and does its
 * work on the first call alone. Each type's schema goes through ListFields, which adds the
 * inherited fields and hands the schema back so that the type's own fields can be chained after
 * them.
 */
using Engine;
using Engine.Templates;

namespace ClientFramework;

/// <summary>The list view component types and the fields object templates may set on them.</summary>
public static class UIListTemplates
{
    /// <summary>
    /// Read and written only while Gate is held.
    /// </summary>
    static bool registered;
    static readonly object Gate = new();

    public static void Register()
    {
        // Test and set share one lock, so two threads calling at once cannot both go on to
        // register the types.
        lock (Gate)
        {
            if (registered)
                return;
            registered = true;
        }
        ListFields(ComponentSchemas.Register<UICircularScrollView>());
        // T is inferred as the concrete list type, so the chained lambdas can reach members such
        // as m_ExpandButton that the base list need not have.
        ListFields(ComponentSchemas.Register<ExpandCircularScrollView>())
            .Field<SceneObject?>("m_ExpandButton", (c, v) => c.m_ExpandButton = v)
            .Field<float>("m_BackgroundMargin", (c, v) => c.m_BackgroundMargin = v)
            .Field<bool>("m_IsExpand", (c, v) => c.m_IsExpand = v);
        ListFields(ComponentSchemas.Register<FlipPageCircularScrollView>())
            .Field<int>("m_OnePageCount", (c, v) => c.m_OnePageCount = v)
            .Field<float>("m_SlideSpeed", (c, v) => c.m_SlideSpeed = v)
            .Field<bool>("m_IsMaxRange", (c, v) => c.m_IsMaxRange = v)
            .Field<bool>("m_IsOpenNavIcon", (c, v) => c.m_IsOpenNavIcon = v)
            .Field<float>("m_IconSize", (c, v) => c.m_IconSize = v)
            .Field<float>("m_IconSpacing", (c, v) => c.m_IconSpacing = v)
            .Field<Sprite?>("m_SelectIcon", (c, v) => c.m_SelectIcon = v)
            .Field<Sprite?>("m_NormalIcon", (c, v) => c.m_NormalIcon = v)
            .Field<Transform?>("m_ObjNavigation", (c, v) => c.m_ObjNavigation = v);
        ListFields(ComponentSchemas.Register<ExpandTipsCircularScrollView>())
            .Field<SceneObject?>("m_ExpandTips", (c, v) => c.m_ExpandTips = v)
            .Field<SceneObject?>("m_Arrow", (c, v) => c.m_Arrow = v)
            .Field<float>("m_TipsSpacing", (c, v) => c.m_TipsSpacing = v);
    }

    // The fields every list variant inherits from the recycling list.
    private static ComponentSchema<T> ListFields<T>(ComponentSchema<T> schema) where T : UICircularScrollView, new()
    {
        // A field added here becomes settable on all four registered types; one that belongs to a
        // single variant goes in that variant's chain in Register.
        return schema
            .Field<SceneObject?>("m_PointingFirstArrow", (c, v) => c.m_PointingFirstArrow = v)
            .Field<SceneObject?>("m_PointingEndArrow", (c, v) => c.m_PointingEndArrow = v)
            .Field<e_Direction>("m_Direction", (c, v) => c.m_Direction = v)
            .Field<bool>("m_IsShowArrow", (c, v) => c.m_IsShowArrow = v)
            .Field<int>("m_Row", (c, v) => c.m_Row = v)
            .Field<float>("m_Spacing", (c, v) => c.m_Spacing = v)
            .Field<SceneObject?>("m_CellGameObject", (c, v) => c.m_CellGameObject = v)
            .Field<bool>("m_IsLoopMode", (c, v) => c.m_IsLoopMode = v)
            .Field<bool>("m_IsScaleMode", (c, v) => c.m_IsScaleMode = v)
            .Field<int>("m_ScaleIndex", (c, v) => c.m_ScaleIndex = v)
            .Field<float>("m_ScaleValue", (c, v) => c.m_ScaleValue = v)
            .Field<string>("m_ScalePath", (c, v) => c.m_ScalePath = v)
            .Field<bool>("m_UseRefreshLimit", (c, v) => c.m_UseRefreshLimit = v)
            .Field<float>("m_CellLimit", (c, v) => c.m_CellLimit = v)
            .Field<float>("m_MaxLimit", (c, v) => c.m_MaxLimit = v)
            .Field<float>("m_TimeLimit", (c, v) => c.m_TimeLimit = v);
    }
}

/*
 * Registers the event system, controls and layout components, called from the static constructor
 * of ComponentSchemas. Private generic helpers add the fields a family of types shares, and each
 * type then adds its own. Plain values go through Field; events go through Custom, which hands the
 * raw JSON and the context to TemplateListenerReader. Where a control has a value that listeners
 * can watch, the starting value goes through a setter of the WithoutNotify kind.
 */
using Engine.UI;

namespace Engine.Templates;

/// <summary>Template fields of the event system, the controls and the layout components.</summary>
internal static class ControlSchemas
{
    /// <summary>
    /// Shared by Button, Toggle, InputField and Scrollbar. It is generic so that the fields land in
    /// the schema of the concrete control.
    /// </summary>
    private static void Selectable<T>(ComponentSchema<T> s) where T : Selectable
    {
        s.Field<bool>("Interactable", (c, v) => c.Interactable = v)
            .Field<Graphic?>("TargetGraphic", (c, v) => c.TargetGraphic = v)
            .Field<bool>("ColorTint", (c, v) => c.ColorTint = v);
    }

    public static void Register()
    {
        ComponentSchemas.Register<EventSystem>().Field<int>("DragThresholdPixels", (c, v) => c.DragThresholdPixels = v);
        ComponentSchemas.Register<CanvasRaycaster>().Field<bool>("IgnoreReversedGraphics", (c, v) => c.IgnoreReversedGraphics = v);

        var button = ComponentSchemas.Register<Button>();
        Selectable(button);
        // A listener list is not one typed value, so it needs its own reader. The reader is given
        // the event the button already holds; no new event is assigned.
        button.Custom("OnClick", (c, e, ctx) => TemplateListenerReader.Read(c.OnClick, e, ctx));

        var toggle = ComponentSchemas.Register<Toggle>();
        Selectable(toggle);
        // "Graphic" here is a field of the toggle itself, separate from the "TargetGraphic" that
        // Selectable added. "IsOn" uses the quiet setter so that the starting state is not
        // reported as a change, whichever of "IsOn" and "OnValueChanged" is applied first.
        toggle.Field<Graphic?>("Graphic", (c, v) => c.Graphic = v)
            .Field<ToggleGroup?>("Group", (c, v) => c.Group = v)
            .Field<bool>("IsOn", (c, v) => c.SetIsOnWithoutNotify(v))
            .Custom("OnValueChanged", (c, e, ctx) => TemplateListenerReader.Read(c.OnValueChanged, e, ctx));

        ComponentSchemas.Register<ToggleGroup>().Field<bool>("AllowSwitchOff", (c, v) => c.AllowSwitchOff = v);

        var input = ComponentSchemas.Register<InputField>();
        Selectable(input);
        // "TextComponent" refers to the component that shows the text, while "Text" is the content
        // string. The content goes through the quiet setter for the same reason as the toggle's
        // "IsOn".
        input.Field<Text?>("TextComponent", (c, v) => c.TextComponent = v)
            .Field<Graphic?>("Placeholder", (c, v) => c.Placeholder = v)
            .Field<int>("CharacterLimit", (c, v) => c.CharacterLimit = v)
            .Field<ContentType>("ContentType", (c, v) => c.ContentType = v)
            .Field<bool>("ReadOnly", (c, v) => c.ReadOnly = v)
            .Field<string>("Text", (c, v) => c.SetTextWithoutNotify(v))
            .Custom("OnValueChanged", (c, e, ctx) => TemplateListenerReader.Read(c.OnValueChanged, e, ctx))
            .Custom("OnEndEdit", (c, e, ctx) => TemplateListenerReader.Read(c.OnEndEdit, e, ctx));

        // Not passed to Selectable, so "Interactable", "TargetGraphic" and "ColorTint" do not bind
        // on a ScrollRect. "Horizontal" and "Vertical" are switches; the fields ending in
        // "Scrollbar" are references to other components.
        ComponentSchemas.Register<ScrollRect>()
            .Field<RectTransform?>("Content", (c, v) => c.Content = v)
            .Field<RectTransform?>("Viewport", (c, v) => c.Viewport = v)
            .Field<bool>("Horizontal", (c, v) => c.Horizontal = v)
            .Field<bool>("Vertical", (c, v) => c.Vertical = v)
            .Field<MovementType>("MovementType", (c, v) => c.MovementType = v)
            .Field<float>("Elasticity", (c, v) => c.Elasticity = v)
            .Field<bool>("Inertia", (c, v) => c.Inertia = v)
            .Field<float>("DecelerationRate", (c, v) => c.DecelerationRate = v)
            .Field<float>("ScrollSensitivity", (c, v) => c.ScrollSensitivity = v)
            .Field<Scrollbar?>("HorizontalScrollbar", (c, v) => c.HorizontalScrollbar = v)
            .Field<Scrollbar?>("VerticalScrollbar", (c, v) => c.VerticalScrollbar = v)
            .Custom("OnValueChanged", (c, e, ctx) => TemplateListenerReader.Read(c.OnValueChanged, e, ctx));

        var bar = ComponentSchemas.Register<Scrollbar>();
        Selectable(bar);
        // Only "Value" has a quiet setter here; "Size" and "NumberOfSteps" are assigned as plain
        // properties.
        bar.Field<RectTransform?>("HandleRect", (c, v) => c.HandleRect = v)
            .Field<ScrollbarDirection>("Direction", (c, v) => c.Direction = v)
            .Field<float>("Value", (c, v) => c.SetValueWithoutNotify(v))
            .Field<float>("Size", (c, v) => c.Size = v)
            .Field<int>("NumberOfSteps", (c, v) => c.NumberOfSteps = v)
            .Custom("OnValueChanged", (c, e, ctx) => TemplateListenerReader.Read(c.OnValueChanged, e, ctx));

        // These two have no fields beyond the shared ones, so the new schema goes straight to the
        // helper.
        HorizontalOrVertical(ComponentSchemas.Register<VerticalLayoutGroup>());
        HorizontalOrVertical(ComponentSchemas.Register<HorizontalLayoutGroup>());
        var grid = ComponentSchemas.Register<GridLayoutGroup>();
        // The grid uses Group directly because its "Spacing" is a Vector2, while
        // HorizontalOrVertical registers "Spacing" as a single float.
        Group(grid);
        grid.Field<Vector2>("CellSize", (c, v) => c.CellSize = v)
            .Field<Vector2>("Spacing", (c, v) => c.Spacing = v)
            .Field<GridCorner>("StartCorner", (c, v) => c.StartCorner = v)
            .Field<GridAxis>("StartAxis", (c, v) => c.StartAxis = v)
            .Field<GridConstraint>("Constraint", (c, v) => c.Constraint = v)
            .Field<int>("ConstraintCount", (c, v) => c.ConstraintCount = v);

        // Neither this type nor ContentSizeFitter goes through Group, so "Padding" and
        // "ChildAlignment" do not bind on them.
        ComponentSchemas.Register<LayoutElement>()
            .Field<bool>("IgnoreLayout", (c, v) => c.IgnoreLayout = v)
            .Field<float>("MinWidth", (c, v) => c.MinWidth = v)
            .Field<float>("MinHeight", (c, v) => c.MinHeight = v)
            .Field<float>("PreferredWidth", (c, v) => c.PreferredWidth = v)
            .Field<float>("PreferredHeight", (c, v) => c.PreferredHeight = v)
            .Field<float>("FlexibleWidth", (c, v) => c.FlexibleWidth = v)
            .Field<float>("FlexibleHeight", (c, v) => c.FlexibleHeight = v)
            .Field<int>("LayoutPriority", (c, v) => c.LayoutPriority = v);

        ComponentSchemas.Register<ContentSizeFitter>()
            .Field<FitMode>("HorizontalFit", (c, v) => c.HorizontalFit = v)
            .Field<FitMode>("VerticalFit", (c, v) => c.VerticalFit = v);
    }

    private static void Group<T>(ComponentSchema<T> s) where T : LayoutGroup
    {
        // Four numbers are passed on in array order, so [4, 4, 8, 8] becomes new RectOffset(4, 4,
        // 8, 8). Any other length, such as [8] or an empty array, gives a default RectOffset
        // without an error. The array itself must not be null, because its length is read first.
        s.Field<int[]>("Padding", (c, v) => c.Padding = v.Length == 4 ? new RectOffset(v[0], v[1], v[2], v[3]) : new RectOffset())
            .Field<TextAnchor>("ChildAlignment", (c, v) => c.ChildAlignment = v);
    }

    private static void HorizontalOrVertical<T>(ComponentSchema<T> s) where T : HorizontalOrVerticalLayoutGroup
    {
        // Group adds "Padding" and "ChildAlignment" first; with the five below, a vertical or
        // horizontal group ends up with seven fields.
        Group(s);
        s.Field<float>("Spacing", (c, v) => c.Spacing = v)
            .Field<bool>("ChildForceExpandWidth", (c, v) => c.ChildForceExpandWidth = v)
            .Field<bool>("ChildForceExpandHeight", (c, v) => c.ChildForceExpandHeight = v)
            .Field<bool>("ChildControlWidth", (c, v) => c.ChildControlWidth = v)
            .Field<bool>("ChildControlHeight", (c, v) => c.ChildControlHeight = v);
    }
}

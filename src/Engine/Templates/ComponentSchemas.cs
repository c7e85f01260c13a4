/*
 * Maps template type names to component schemas and .NET types to record schemas, which hold the
 * setters that template fields are bound to. The static constructor runs the engine's own
 * registrations; modules add theirs through Register and RegisterRecord, and Find and FindRecord
 * look schemas up. A registration enters its table first and gets its fields afterwards, through
 * calls chained on the returned schema. A type's fields should therefore be complete before a
 * template that uses it is read.
 */
using Engine.UI;

namespace Engine.Templates;

/// <summary>
/// The registration table of types templates may name: components (added to objects) and records (nested
/// values). Modules register their own at start; the engine's UI and camera types are registered here.
/// </summary>
public static class ComponentSchemas
{
    /// <summary>
    /// Type names are case-sensitive here, whereas field names inside a schema ignore case.
    /// </summary>
    private static readonly Dictionary<string, ComponentSchema> s_components = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, ComponentSchema> s_records = new();
    /// <summary>
    /// Guards both tables, but not the field list inside a schema.
    /// </summary>
    private static readonly object s_lock = new();

    /// <summary>
    /// The runtime runs this once, before the first use of the class, after the field initialisers
    /// above have made the tables. The three other Register methods call back into this class while
    /// it is still initialising, which works because they run on the same thread. An exception here
    /// would make the whole class unusable for the life of the process.
    /// </summary>
    static ComponentSchemas()
    {
        RegisterBuiltIns();
        ControlSchemas.Register();
        SceneSchemas.Register();
        Particles.EffectSchemas.Register();
    }

    /// <summary>Registers a component type under a template name (usually its class name).</summary>
    public static ComponentSchema<T> Register<T>(string? typeName = null) where T : Component, new()
    {
        // Components get no factory, so CreateRecord on such a schema throws.
        var schema = new ComponentSchema<T>(typeName ?? typeof(T).Name, null);
        // Registering a name again replaces the earlier schema together with its fields; nothing
        // is merged.
        lock (s_lock) s_components[schema.TypeName] = schema;
        return schema;
    }

    /// <summary>Registers a plain record type that fields may hold as a nested JSON object.</summary>
    public static ComponentSchema<T> RegisterRecord<T>() where T : class, new()
    {
        // The factory makes a new object on each call, so nested values are not shared between
        // owners.
        var schema = new ComponentSchema<T>(typeof(T).Name, () => new T());
        lock (s_lock) s_records[typeof(T)] = schema;
        return schema;
    }

    /// <summary>
    /// An unknown name gives null, leaving the caller to report it.
    /// </summary>
    public static ComponentSchema? Find(string typeName)
    {
        lock (s_lock) return s_components.TryGetValue(typeName, out var s) ? s : null;
    }

    internal static ComponentSchema? FindRecord(Type type)
    {
        lock (s_lock) return s_records.TryGetValue(type, out var s) ? s : null;
    }

    /// <summary>
    /// Adds the fields that all drawn UI types share. It is generic because a
    /// ComponentSchema&lt;Image&gt; is not a ComponentSchema&lt;Graphic&gt;, and the setters must
    /// go into the concrete schema. Fields are stored by name, so a field added later under one of
    /// these names would replace the shared one.
    /// </summary>
    internal static void Graphic<T>(ComponentSchema<T> s) where T : Graphic
    {
        s.Field<Color>("Color", (g, v) => g.Color = v)
            .Field<bool>("RaycastTarget", (g, v) => g.RaycastTarget = v)
            .Field<bool>("Maskable", (g, v) => g.Maskable = v)
            .Field<Material?>("Material", (g, v) => g.Material = v);
    }

    private static void RegisterBuiltIns()
    {
        var image = Register<Image>();
        Graphic(image);
        // A reference such as Sprite? may be set to null. A value type is unboxed inside Field, so
        // its value must be non-null and of exactly the declared type: a boxed int would fail for
        // the float "FillAmount".
        image.Field<Sprite?>("Sprite", (c, v) => c.Sprite = v)
            .Field<ImageType>("Type", (c, v) => c.Type = v)
            .Field<bool>("FillCenter", (c, v) => c.FillCenter = v)
            .Field<FillMethod>("FillMethod", (c, v) => c.FillMethod = v)
            .Field<int>("FillOrigin", (c, v) => c.FillOrigin = v)
            .Field<float>("FillAmount", (c, v) => c.FillAmount = v)
            .Field<bool>("FillClockwise", (c, v) => c.FillClockwise = v)
            .Field<float>("HitAlphaThreshold", (c, v) => c.HitAlphaThreshold = v);

        var raw = Register<RawImage>();
        Graphic(raw);
        raw.Field<Texture2D?>("Texture", (c, v) => c.Texture = v)
            .Field<Rect>("UvRect", (c, v) => c.UvRect = v);

        var text = Register<Text>();
        Graphic(text);
        // The strings are the template format and need not equal the property names: "Text" sets
        // Value and "RichText" sets SupportRichText. Renaming a property leaves templates working;
        // renaming a string breaks those that use it.
        text.Field<string>("Text", (c, v) => c.Value = v)
            .Field<Font?>("Font", (c, v) => c.Font = v)
            .Field<int>("FontSize", (c, v) => c.FontSize = v)
            .Field<FontStyle>("FontStyle", (c, v) => c.FontStyle = v)
            .Field<TextAnchor>("Alignment", (c, v) => c.Alignment = v)
            .Field<float>("LineSpacing", (c, v) => c.LineSpacing = v)
            .Field<bool>("RichText", (c, v) => c.SupportRichText = v)
            .Field<HorizontalWrapMode>("HorizontalOverflow", (c, v) => c.HorizontalOverflow = v)
            .Field<VerticalWrapMode>("VerticalOverflow", (c, v) => c.VerticalOverflow = v);

        var sdfText = Register<SdfTextUI>();
        Graphic(sdfText);
        // Uses the same "Text" key as the plain text type, again stored in Value.
        sdfText.Field<string>("Text", (c, v) => c.Value = v)
            .Field<int>("FontSize", (c, v) => c.FontSize = v)
            .Field<TextAnchor>("Alignment", (c, v) => c.Alignment = v)
            .Field<SdfFontAsset?>("FontAsset", (c, v) => c.FontAsset = v)
            .Field<SdfSpriteAsset?>("SpriteAsset", (c, v) => c.SpriteAsset = v);

        // From here on the types do not go through the Graphic helper, so each list below is all
        // that a template can set.
        Register<Canvas>()
            .Field<RenderMode>("RenderMode", (c, v) => c.RenderMode = v)
            .Field<Camera?>("WorldCamera", (c, v) => c.WorldCamera = v)
            .Field<float>("PlaneDistance", (c, v) => c.PlaneDistance = v)
            .Field<int>("SortingOrder", (c, v) => c.SortingOrder = v)
            .Field<bool>("OverrideSorting", (c, v) => c.OverrideSorting = v)
            .Field<UiChannels>("ExtraChannels", (c, v) => c.ExtraChannels = v);

        Register<CanvasScaler>()
            .Field<CanvasScaleMode>("ScaleMode", (c, v) => c.ScaleMode = v)
            .Field<float>("ScaleFactor", (c, v) => c.ScaleFactor = v)
            .Field<Vector2>("ReferenceResolution", (c, v) => c.ReferenceResolution = v)
            .Field<float>("MatchWidthOrHeight", (c, v) => c.MatchWidthOrHeight = v)
            .Field<float>("ReferencePixelsPerUnit", (c, v) => c.ReferencePixelsPerUnit = v);

        Register<CanvasGroup>()
            .Field<float>("Alpha", (c, v) => c.Alpha = v)
            .Field<bool>("BlocksRaycasts", (c, v) => c.BlocksRaycasts = v)
            .Field<bool>("Interactable", (c, v) => c.Interactable = v)
            .Field<bool>("IgnoreParentGroups", (c, v) => c.IgnoreParentGroups = v);

        // Registered without fields: a template can name the type, but no field binds on it.
        Register<RectMask>();
        Register<Mask>().Field<bool>("ShowMaskGraphic", (c, v) => c.ShowMaskGraphic = v);

        Register<Shadow>()
            .Field<Color>("EffectColor", (c, v) => c.EffectColor = v)
            .Field<Vector2>("EffectDistance", (c, v) => c.EffectDistance = v)
            .Field<bool>("UseGraphicAlpha", (c, v) => c.UseGraphicAlpha = v);
        // Schemas do not inherit from each other, so the fields registered for Shadow are listed
        // again. A field added to one has to be added to the other by hand if both should have it.
        Register<Outline>()
            .Field<Color>("EffectColor", (c, v) => c.EffectColor = v)
            .Field<Vector2>("EffectDistance", (c, v) => c.EffectDistance = v)
            .Field<bool>("UseGraphicAlpha", (c, v) => c.UseGraphicAlpha = v);

        Register<Camera>()
            .Field<bool>("Orthographic", (c, v) => c.Orthographic = v)
            .Field<float>("OrthographicSize", (c, v) => c.OrthographicSize = v)
            .Field<float>("FieldOfView", (c, v) => c.FieldOfView = v)
            .Field<float>("NearClipPlane", (c, v) => c.NearClipPlane = v)
            .Field<float>("FarClipPlane", (c, v) => c.FarClipPlane = v)
            .Field<float>("Depth", (c, v) => c.Depth = v)
            .Field<int>("CullingMask", (c, v) => c.CullingMask = v)
            .Field<CameraClearFlags>("ClearFlags", (c, v) => c.ClearFlags = v)
            .Field<Color>("BackgroundColor", (c, v) => c.BackgroundColor = v)
            .Field<Rect>("Rect", (c, v) => c.Rect = v);
    }
}

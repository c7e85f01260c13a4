/*
 * Turns the built-in screen template into live launcher components. Register gives the component
 * schemas a setter for each field name a template may use, and CreateMainUI relies on it before it
 * loads the template, instantiates it under the given canvas and hands back the manager found on
 * it. The registration happens once per process, guarded by a static flag, so CreateMainUI may be
 * called repeatedly or after a separate call to Register.
 */
using Engine;
using Engine.Templates;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// The launcher's screen as an object template of the built-ins ("launcher/MainUI"), and the
/// launcher component types and fields its templates may name.
/// </summary>
public static class LauncherTemplates
{
    public const string MainUIPath = "launcher/MainUI";

    static bool registered;
    static readonly object Gate = new();

    /// <summary>
    /// Tests and sets the flag under the lock, so when several callers arrive together one of them
    /// goes on to the registrations and the others return.
    /// </summary>
    public static void Register()
    {
        lock (Gate)
        {
            if (registered)
                return;
            registered = true;
        }
        // The strings are the names templates use and the lambdas store the value, so renaming a
        // C# field is harmless to templates while changing a string breaks those that use it.
        ComponentSchemas.Register<MainUIManager>()
            .Field<Text?>("mTitle", (c, v) => c.mTitle = v)
            .Field<MainProgressPanel?>("mProgressPanel", (c, v) => c.mProgressPanel = v)
            .Field<SceneObject?>("mDefaultBG", (c, v) => c.mDefaultBG = v)
            .Field<SceneObject?>("mABG", (c, v) => c.mABG = v)
            .Field<MainPopupPanel?>("mPopupPanel", (c, v) => c.mPopupPanel = v)
            .Field<MainLanguagePanel?>("mLanguagePanel", (c, v) => c.mLanguagePanel = v)
            .Field<MainBtnPanel?>("mBtnPanel", (c, v) => c.mBtnPanel = v);
        ComponentSchemas.Register<MainProgressPanel>()
            .Field<Text?>("mProgressNum", (c, v) => c.mProgressNum = v)
            .Field<Image?>("mProgress", (c, v) => c.mProgress = v);
        // Names are tied to the component type: "mTitle" here sets the popup's title, while the
        // same name on MainUIManager sets the screen's.
        ComponentSchemas.Register<MainPopupPanel>()
            .Field<Text?>("mTitle", (c, v) => c.mTitle = v)
            .Field<Text?>("mContent", (c, v) => c.mContent = v)
            .Field<SceneObject?>("mBtnLeft", (c, v) => c.mBtnLeft = v)
            .Field<SceneObject?>("mBtnRight", (c, v) => c.mBtnRight = v)
            .Field<SceneObject?>("mBtnCenter", (c, v) => c.mBtnCenter = v)
            .Field<Text?>("mBtnLeftText", (c, v) => c.mBtnLeftText = v)
            .Field<Text?>("mBtnRightText", (c, v) => c.mBtnRightText = v)
            .Field<Text?>("mBtnCenterText", (c, v) => c.mBtnCenterText = v);
        // Registered without fields: a template can name this component but has no value to set on
        // it through this schema.
        ComponentSchemas.Register<MainBtnPanel>();
        // The two grids are taken as Transform while the groups and buttons are SceneObject; each
        // declared type has to suit the field its setter assigns.
        ComponentSchemas.Register<MainLanguagePanel>()
            .Field<SceneObject?>("mLanguageGroup", (c, v) => c.mLanguageGroup = v)
            .Field<SceneObject?>("mLanguageClose", (c, v) => c.mLanguageClose = v)
            .Field<Text?>("mLanguageTitle", (c, v) => c.mLanguageTitle = v)
            .Field<Text?>("mLanguageTips", (c, v) => c.mLanguageTips = v)
            .Field<Text?>("mLanguageNotice", (c, v) => c.mLanguageNotice = v)
            .Field<Transform?>("mLanguageGrid", (c, v) => c.mLanguageGrid = v)
            .Field<SceneObject?>("mLanguageBtn", (c, v) => c.mLanguageBtn = v)
            .Field<SceneObject?>("mRegionGroup", (c, v) => c.mRegionGroup = v)
            .Field<SceneObject?>("mRegionClose", (c, v) => c.mRegionClose = v)
            .Field<Text?>("mRegionTitle", (c, v) => c.mRegionTitle = v)
            .Field<Transform?>("mRegionGrid", (c, v) => c.mRegionGrid = v)
            .Field<SceneObject?>("mRegionBtn", (c, v) => c.mRegionBtn = v);
        ComponentSchemas.Register<MainButton>();
        ComponentSchemas.Register<QXTranslatorBehaviour>()
            .Field<int>("mID", (c, v) => c.mID = v);
    }

    /// <summary>
    /// Puts the launcher screen under the canvas from its built-in template; null (logged) when the
    /// template is missing or bad, and the launcher then runs without a screen.
    /// </summary>
    public static MainUIManager? CreateMainUI(Transform canvas)
    {
        // Comes first so that the component and field names are known before the template that
        // uses them is loaded and instantiated.
        Register();
        var template = BuiltIns.Load<ObjectTemplate>(MainUIPath);
        if (template == null)
        {
            Log.Error("launcher screen template not found in the built-ins: " + MainUIPath);
            return null;
        }
        var screen = template.Instantiate(canvas);
        if (screen == null)
            return null;
        // The instance takes the name of the template's root, whatever name Instantiate gave it.
        screen.Name = template.Root.Name;
        var manager = screen.GetComponent<MainUIManager>();
        if (manager == null)
            Log.Error("launcher screen template has no MainUIManager: " + MainUIPath);
        return manager;
    }
}

/*
 * Creates the launcher's object tree in code and hands the finished panels to the manager. Build
 * makes the root inactive, calls one builder per panel and switches the root on last, which starts
 * MainUIManager's creation step; that step then switches on each panel in turn. The builders share
 * small helpers: Node creates an object, Stretch, Place and At position it, and Fill, Label and
 * Button give it its look. Panels start inactive so that their components are created only after
 * their fields are filled.
 */
using Engine;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// Builds the launcher's screen under the canvas: backgrounds, title, progress bar, button panel,
/// language chooser and popup, wired to <see cref="MainUIManager"/>. Layout for a 1280×720 reference
/// screen; every text comes from the launcher text tables at run time.
/// </summary>
public static class MainScreen
{
    public const string RootName = "MainUI";

    static readonly Color Backdrop = new(0.09f, 0.13f, 0.22f);
    static readonly Color AltBackdrop = new(0.18f, 0.10f, 0.16f);
    static readonly Color Panel = new(0.16f, 0.20f, 0.30f, 0.97f);
    static readonly Color ButtonColor = new(0.27f, 0.45f, 0.72f);
    static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    static readonly Color BarBack = new(0.05f, 0.06f, 0.10f);
    static readonly Color BarFill = new(0.35f, 0.78f, 0.45f);
    static readonly Color TextColor = new(0.96f, 0.96f, 0.98f);

    public static MainUIManager Build(Transform canvas)
    {
        // The root stays off until the end of Build, because the manager's OnCreate reads the
        // panel fields that are assigned further down.
        var root = Node(RootName, canvas, active: false);
        Stretch(root);
        var manager = root.AddComponent<MainUIManager>();

        var bg = Node("DefaultBG", root.Transform);
        Stretch(bg);
        Fill(bg, Backdrop);
        var abg = Node("ABG", root.Transform, active: false);
        Stretch(abg);
        Fill(abg, AltBackdrop);

        // The title starts hidden; MainUIManager switches it on when a title is set.
        var title = Node("Title", root.Transform, active: false);
        // Anchored to the bottom centre, with its own centre 150 units up. At 48 units high it
        // spans 126 to 174, above the progress bar, which spans 76 to 104.
        Place(title, new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(1100f, 48f));
        var titleText = Label(title, 30, TextAnchor.MiddleCenter);

        manager.mTitle = titleText;
        manager.mDefaultBG = bg;
        manager.mABG = abg;
        manager.mProgressPanel = BuildProgress(root.Transform);
        manager.mBtnPanel = BuildButtons(root.Transform);
        manager.mLanguagePanel = BuildLanguage(root.Transform);
        manager.mPopupPanel = BuildPopup(root.Transform);
        root.SetActive(true);
        return manager;
    }

    static MainProgressPanel BuildProgress(Transform parent)
    {
        var panel = Node("ProgressPanel", parent, active: false);
        Place(panel, new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(900f, 28f));
        var back = Node("Back", panel.Transform);
        Stretch(back);
        Fill(back, BarBack);
        var bar = Node("Bar", panel.Transform);
        // An inset of 3 on each side leaves a bar of 894×22 inside the 900×28 background, which
        // shows as a border.
        Stretch(bar, 3f);
        var fill = Fill(bar, BarFill);
        // FillAmount, which MainProgressPanel sets from 0 to 1, works on a filled image; the
        // horizontal method makes the bar grow sideways.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var num = Node("Num", panel.Transform);
        Stretch(num);
        var progress = panel.AddComponent<MainProgressPanel>();
        progress.mProgress = fill;
        progress.mProgressNum = Label(num, 18, TextAnchor.MiddleCenter);
        return progress;
    }

    static MainBtnPanel BuildButtons(Transform parent)
    {
        var panel = Node("BtnPanel", parent, active: false);
        // Anchored to the top right corner, 150 units in and 50 down. The account button then
        // spans 0 to 44 below the top edge and the language button 56 to 100.
        Place(panel, new Vector2(1f, 1f), new Vector2(-150f, -50f), new Vector2(260f, 120f));
        // MainBtnPanel finds its objects by the paths "BtnGroup/AccountBtn" and
        // "BtnGroup/LanguageBtn", so these names must change in both places together.
        var group = Node("BtnGroup", panel.Transform);
        Stretch(group);
        var account = Button("AccountBtn", group.Transform, new Vector2(0f, 28f), new Vector2(220f, 44f));
        var language = Button("LanguageBtn", group.Transform, new Vector2(0f, -28f), new Vector2(220f, 44f));
        // Both buttons start hidden, and MainBtnPanel's creation step decides which of them to
        // show.
        account.SetActive(false);
        language.SetActive(false);
        return panel.AddComponent<MainBtnPanel>();
    }

    static MainLanguagePanel BuildLanguage(Transform parent)
    {
        var panel = Node("LanguagePanel", parent, active: false);
        Stretch(panel);
        Fill(panel, Dim);
        var chooser = panel.AddComponent<MainLanguagePanel>();

        var lang = Node("LanguageGroup", panel.Transform);
        // The language and region groups have the same size and place, as the chooser shows only
        // one of them at a time.
        Place(lang, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 560f));
        Fill(lang, Panel);
        chooser.mLanguageGroup = lang;
        chooser.mLanguageTitle = Label(At(Node("Title", lang.Transform), new Vector2(0f, 240f), new Vector2(600f, 50f)), 32, TextAnchor.MiddleCenter);
        chooser.mLanguageTips = Label(At(Node("Tips", lang.Transform), new Vector2(0f, -200f), new Vector2(600f, 34f)), 20, TextAnchor.MiddleCenter);
        chooser.mLanguageNotice = Label(At(Node("Notice", lang.Transform), new Vector2(0f, -238f), new Vector2(600f, 34f)), 20, TextAnchor.MiddleCenter);
        // No click action is set here; the chooser gives a close button its default action only
        // when it finds none.
        chooser.mLanguageClose = Button("Close", lang.Transform, new Vector2(280f, 240f), new Vector2(56f, 44f), "X");
        var langGrid = Node("Grid", lang.Transform);
        // The grid's origin is the centre of the first row. MainListLayout steps down 68 units a
        // row (56 high plus 12 spacing), so rows sit at 150, 82, 14, -54 and -122 within the
        // group. The fifth ends at -150, above the tips line, whose top edge is at -183.
        At(langGrid, new Vector2(0f, 150f), new Vector2(360f, 56f));
        langGrid.AddComponent<MainListLayout>();
        chooser.mLanguageGrid = langGrid.Transform;
        // Serves as the template for further rows as well as the first row; its height of 56
        // matches the default RowHeight of MainListLayout.
        chooser.mLanguageBtn = Button("LanguageBtn", langGrid.Transform, Vector2.Zero, new Vector2(360f, 56f));

        var region = Node("RegionGroup", panel.Transform, active: false);
        Place(region, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 560f));
        Fill(region, Panel);
        chooser.mRegionGroup = region;
        chooser.mRegionTitle = Label(At(Node("Title", region.Transform), new Vector2(0f, 240f), new Vector2(600f, 50f)), 32, TextAnchor.MiddleCenter);
        chooser.mRegionClose = Button("Close", region.Transform, new Vector2(280f, 240f), new Vector2(56f, 44f), "X");
        var regionGrid = Node("Grid", region.Transform);
        At(regionGrid, new Vector2(0f, 150f), new Vector2(360f, 56f));
        regionGrid.AddComponent<MainListLayout>();
        chooser.mRegionGrid = regionGrid.Transform;
        chooser.mRegionBtn = Button("RegionBtn", regionGrid.Transform, Vector2.Zero, new Vector2(360f, 56f));
        return chooser;
    }

    static MainPopupPanel BuildPopup(Transform parent)
    {
        var panel = Node("PopupPanel", parent, active: false);
        Stretch(panel);
        Fill(panel, Dim);
        var box = Node("Box", panel.Transform);
        Place(box, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720f, 340f));
        Fill(box, Panel);
        var popup = panel.AddComponent<MainPopupPanel>();
        popup.mTitle = Label(At(Node("Title", box.Transform), new Vector2(0f, 130f), new Vector2(660f, 44f)), 28, TextAnchor.MiddleCenter);
        popup.mContent = Label(At(Node("Content", box.Transform), new Vector2(0f, 30f), new Vector2(660f, 170f)), 26, TextAnchor.MiddleCenter);
        // The left button spans -280 to -40 and the right one 40 to 280. The centre button spans
        // -140 to 140 and would overlap both, so the pair and the centre button must not be shown
        // together.
        popup.mBtnLeft = Button("BtnLeft", box.Transform, new Vector2(-160f, -115f), new Vector2(240f, 60f));
        popup.mBtnRight = Button("BtnRight", box.Transform, new Vector2(160f, -115f), new Vector2(240f, 60f));
        popup.mBtnCenter = Button("BtnCenter", box.Transform, new Vector2(0f, -115f), new Vector2(280f, 60f));
        popup.mBtnLeftText = popup.mBtnLeft.GetComponentInChildren<Text>(true);
        popup.mBtnRightText = popup.mBtnRight.GetComponentInChildren<Text>(true);
        popup.mBtnCenterText = popup.mBtnCenter.GetComponentInChildren<Text>(true);
        return popup;
    }

    // ---- building blocks -------------------------------------------------------------------

    static SceneObject Node(string name, Transform parent, bool active = true)
    {
        var so = new SceneObject(name, parent);
        // Taking the parent's layer passes the canvas's layer down to the whole tree.
        so.Layer = parent.SceneObject.Layer;
        so.AddComponent<RectTransform>();
        if (!active)
            so.SetActive(false);
        return so;
    }

    /// <summary>
    /// The cast relies on Node having added a RectTransform, so these helpers only suit objects
    /// made by Node.
    /// </summary>
    static RectTransform Rect(SceneObject so) => (RectTransform)so.Transform;

    /// <summary>
    /// Fills the parent less the inset on each side. With the anchors at opposite corners,
    /// SizeDelta is the difference from the parent's size, so an inset of 3 gives -6 in both
    /// directions.
    /// </summary>
    static void Stretch(SceneObject so, float inset = 0f)
    {
        var r = Rect(so);
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.SizeDelta = new Vector2(-2f * inset, -2f * inset);
        r.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Gives a fixed size. Both anchors are the same point, so SizeDelta is the size itself and the
    /// position is the distance from that point to the object's centre.
    /// </summary>
    static void Place(SceneObject so, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var r = Rect(so);
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.SizeDelta = size;
        r.AnchoredPosition = position;
    }

    static SceneObject At(SceneObject so, Vector2 position, Vector2 size)
    {
        Place(so, new Vector2(0.5f, 0.5f), position, size);
        return so;
    }

    static Image Fill(SceneObject so, Color color)
    {
        var image = so.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    static Text Label(SceneObject so, int size, TextAnchor alignment)
    {
        var text = so.AddComponent<Text>();
        text.FontSize = size;
        text.Alignment = alignment;
        text.Color = TextColor;
        // Labels don't catch the pointer, so a click on a caption reaches the button beneath it.
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// Builds a coloured button with a stretched caption. The MainButton is added without an
    /// action, and the panel that owns the button sets it later. The caption node must be called
    /// "Text", because MainBtnPanel looks it up by that name.
    /// </summary>
    static SceneObject Button(string name, Transform parent, Vector2 position, Vector2 size, string label = "")
    {
        var button = Node(name, parent);
        At(button, position, size);
        Fill(button, ButtonColor);
        button.AddComponent<MainButton>();
        var text = Node("Text", button.Transform);
        Stretch(text);
        Label(text, 24, TextAnchor.MiddleCenter).Value = label;
        return button;
    }
}

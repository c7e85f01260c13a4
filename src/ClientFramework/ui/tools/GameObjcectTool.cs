/*
 * Gives scripts static helpers that look up the components they need on the objects passed in and
 * act at once, keeping no state here. The movie overloads meet in one method that checks the name
 * before anything plays. The asset setters meet in one generic method that changes the text and
 * the object's reference record together. The position helpers form a chain: world position to
 * screen point, screen point to a point inside a parent rectangle, and that point onto a target.
 */
using Engine;
using Engine.Lua;
using Engine.UI;
using Engine.Video;

namespace ClientFramework;

/// <summary>
/// The second tool facade: distance-field texts and their assets, UI and screen conversions, reference recounts,
/// full-screen movies and a few string and engine settings. A missing object or component makes an operation do
/// nothing or answer zeros.
/// </summary>
[LuaExposed]
public static partial class GameObjcectTool
{
    /// <summary>
    /// Rests on the null comparison alone, so a null argument answers true as well.
    /// </summary>
    [LuaMember]
    public static bool IsDestroy(EngineObject? obj) => obj == null;

    // ---- movies -------------------------------------------------------------------------------

    [LuaMember]
    public static void PlayMovie(string? movieName, int typ) => Movie(movieName, typ, 1, null);

    [LuaMember]
    public static void PlayMovie(string? movieName, int typ, int color) => Movie(movieName, typ, color, null);

    [LuaMember]
    public static void PlayMovie(string? movieName, int typ, int color, int scaleMode) => Movie(movieName, typ, color, scaleMode);

    /// <summary>White behind the movie for colour 1, black for anything else; names reaching outside the movie folder are refused.</summary>
    private static void Movie(string? movieName, int typ, int color, int? scaleMode)
    {
        // A refused name ends here with an error in the log, and the player is not called.
        if (!IsSafeMovieName(movieName))
        {
            Log.Error("PlayMovie: refused movie name " + (movieName ?? "(nil)"));
            return;
        }
        FullScreenMovie.Play(movieName!, color == 1 ? Color.White : Color.Black, typ, scaleMode);
    }

    /// <summary>
    /// The shared check runs first and has to answer false for null, since the two tests after it
    /// dereference the name.
    /// </summary>
    internal static bool IsSafeMovieName(string? name) =>
        GameObjectTool.IsSafeMovieName(name) && !name!.Contains("://", StringComparison.Ordinal) && !HasScheme(name);

    // "file:x" and "http:x" name a scheme even without slashes; a drive letter is caught as rooted.
    private static bool HasScheme(string name)
    {
        // No colon gives -1 and a leading colon gives 0; neither counts as a scheme.
        int colon = name.IndexOf(':');
        // The part before the first colon must consist of letters, digits, plus, minus or dot. For
        // "http:x" the colon is at 4 and "http" passes, so the name has a scheme.
        return colon > 0 && name[..colon].All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.');
    }

    // ---- distance-field texts -----------------------------------------------------------------

    [LuaMember]
    public static void SetTMPSpriteAsset(SceneObject? obj, SdfSpriteAsset? asset) =>
        SetAsset<SdfText>(obj, asset, t => t.SpriteAsset, (t, a) => t.SpriteAsset = (SdfSpriteAsset?)a);

    [LuaMember]
    public static void SetTMPFontAsset(SceneObject? obj, SdfFontAsset? asset) =>
        SetAsset<SdfText>(obj, asset, t => t.FontAsset, (t, a) => t.FontAsset = (SdfFontAsset?)a);

    /// <summary>
    /// The type argument decides which component is touched: this setter and the next work on the
    /// UI text, the two above on the world text. An object that carries just the other kind keeps
    /// its asset.
    /// </summary>
    [LuaMember]
    public static void SetTMPUGUISpriteAsset(SceneObject? obj, SdfSpriteAsset? asset) =>
        SetAsset<SdfTextUI>(obj, asset, t => t.SpriteAsset, (t, a) => t.SpriteAsset = (SdfSpriteAsset?)a);

    [LuaMember]
    public static void SetTMPUGUIFontAsset(SceneObject? obj, SdfFontAsset? asset) =>
        SetAsset<SdfTextUI>(obj, asset, t => t.FontAsset, (t, a) => t.FontAsset = (SdfFontAsset?)a);

    /// <summary>Puts the asset on the text and moves the object's held reference from the previous asset to it.</summary>
    private static void SetAsset<T>(SceneObject? obj, EngineObject? asset, Func<T, EngineObject?> get, Action<T, EngineObject?> set) where T : Component
    {
        if (obj == null)
        {
            return;
        }
        var refInfo = obj!.GetComponent<AssetRefInfo>() ?? obj.AddComponent<AssetRefInfo>();
        var text = obj.GetComponent<T>();
        // Setting the asset the text already has stops here, so the held reference is not moved
        // for nothing. The comparison is by object identity.
        if (text == null || ReferenceEquals(get(text), asset))
        {
            return;
        }
        set(text, asset);
        // Reached only when the text has changed its asset, which keeps the record and the text on
        // the same one. A null asset comes through here too.
        refInfo.SetObj(asset);
    }

    [LuaMember]
    public static void SetTMPText(SceneObject? obj, string? txt)
    {
        var text = obj == null ? null : obj!.GetComponent<SdfText>();
        if (text != null)
        {
            // Null becomes the empty string, so a script can clear the text with it.
            text.Text = txt ?? "";
        }
    }

    [LuaMember]
    public static void SetTMPTextUGUI(SceneObject? obj, string? txt)
    {
        var text = obj == null ? null : obj!.GetComponent<SdfTextUI>();
        if (text != null)
        {
            // The UI kind takes its string through Value, where the world kind uses Text.
            text.Value = txt ?? "";
        }
    }

    /// <summary>The UI kind only; world texts keep their colour.</summary>
    [LuaMember]
    public static void SetTMPTextColor(SceneObject? obj, Color color)
    {
        var text = obj == null ? null : obj!.GetComponent<SdfTextUI>();
        if (text != null)
        {
            text.Color = color;
        }
    }

    // ---- UI and screen ------------------------------------------------------------------------

    [LuaMember]
    public static Vector2 GetUGUIScreenPos(SceneObject? obj, SceneObject? camera)
    {
        var rt = obj == null ? null : obj!.GetComponent<RectTransform>();
        var cam = camera == null ? null : camera!.GetComponent<Camera>();
        // Zero is also a possible screen point, so a caller can't tell a missing object or camera
        // from a real result.
        if (rt == null || cam == null)
        {
            return Vector2.Zero;
        }
        return RectUtil.WorldToScreenPoint(cam, rt.Position);
    }

    /// <summary>
    /// For callers that already have a world position; only the camera has to be looked up.
    /// </summary>
    [LuaMember]
    public static Vector2 GetUGUIScreenPos(Vector3 position, SceneObject? camera)
    {
        var cam = camera == null ? null : camera!.GetComponent<Camera>();
        return cam == null ? Vector2.Zero : RectUtil.WorldToScreenPoint(cam, position);
    }

    [LuaMember]
    public static Vector2 GetUGUIPosByScreenPos(Vector2 screenPos, SceneObject? objParent, SceneObject? objCamera)
    {
        var parent = objParent == null ? null : objParent!.GetComponent<RectTransform>();
        var cam = objCamera == null ? null : objCamera!.GetComponent<Camera>();
        if (parent == null || cam == null)
        {
            return Vector2.Zero;
        }
        // The answer is in the parent rectangle's own space, so it only has meaning for something
        // placed under that parent.
        RectUtil.ScreenPointToLocalPointInRectangle(parent, screenPos, cam, out var local);
        return local;
    }

    [LuaMember]
    public static void SetUGUIPosByScreenPos(SceneObject? objSource, SceneObject? objParent, SceneObject? objTarget, SceneObject? objCamera)
    {
        var target = objTarget == null ? null : objTarget!.GetComponent<RectTransform>();
        if (target != null)
        {
            // The source goes to a screen point and from there into the parent, both through the
            // same camera. Only a missing target stops the call: without a camera or parent the
            // target is put at (0, 0), and without a source the screen point (0, 0) is converted
            // and used.
            target.AnchoredPosition = GetUGUIPosByScreenPos(GetUGUIScreenPos(objSource, objCamera), objParent, objCamera);
        }
    }

    [LuaMember]
    public static void SetUGUIPosByScreenPos(Vector3 postion, SceneObject? objParent, SceneObject? objTarget, SceneObject? objCamera)
    {
        var target = objTarget == null ? null : objTarget!.GetComponent<RectTransform>();
        if (target != null)
        {
            // The same chain as the overload above, starting from a given world position instead
            // of an object's.
            target.AnchoredPosition = GetUGUIPosByScreenPos(GetUGUIScreenPos(postion, objCamera), objParent, objCamera);
        }
    }

    // ---- strings and settings -----------------------------------------------------------------

    /// <summary>Cut at every separator, empty pieces dropped; empty separators are skipped.</summary>
    [LuaMember]
    public static string[] Split(string? str, string?[]? separators)
    {
        if (string.IsNullOrEmpty(str))
        {
            return Array.Empty<string>();
        }
        // A null list ends up as an empty array, the same as a list holding nothing but empty
        // entries.
        var seps = separators?.Where(s => !string.IsNullOrEmpty(s)).Select(s => s!).ToArray() ?? Array.Empty<string>();
        // string.Split falls back to white space when it gets no separators, which would cut "a b"
        // in two; the whole text is returned as one piece instead. With "," as separator, "a,,b"
        // gives "a" and "b".
        return seps.Length == 0 ? new[] { str } : str.Split(seps, StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>Every occurrence of <paramref name="n"/> replaced by <paramref name="o"/>; an empty <paramref name="n"/> gives the text back.</summary>
    [LuaMember]
    public static string Replace(string? str, string? n, string? o)
    {
        // string.Replace throws on an empty search text, so that case leaves early. A null text
        // comes back as the empty string.
        if (string.IsNullOrEmpty(str) || string.IsNullOrEmpty(n))
        {
            return str ?? "";
        }
        // A null replacement deletes the matches: "a-b" with "-" and null gives "ab".
        return str.Replace(n, o ?? "", StringComparison.Ordinal);
    }

    [LuaMember]
    public static void SetWindowConsole(bool open) => LogConsole.WindowAllowed = open;

    [LuaMember]
    public static void SetBackgroundLoadingPriority(int priority) => BackgroundLoading.Priority = priority;

    // ---- references ---------------------------------------------------------------------------

    /// <summary>Counts the object's asset references again; a pair already counted is not counted twice.</summary>
    [LuaMember]
    public static void CalReference(SceneObject? obj)
    {
        if (obj == null)
        {
            return;
        }
        // Either record may be absent from the object; the descendants are still visited below.
        obj!.GetComponent<GameObjectRefInfo>()?.AddRef();
        obj.GetComponent<AssetRefInfo>()?.AddObjRef(false);
        // The search takes in inactive descendants, and the object itself as well, so its own
        // record is reached a second time. That relies on a counted pair not being counted again.
        foreach (var info in obj.GetComponentsInChildren<AssetRefInfo>(includeInactive: true))
        {
            info.AddObjRef(false);
        }
    }
}

using System.Globalization;
using Engine;
using Engine.Lua;
using Engine.Lua.Hosting;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// Keeps the text element of its scene object on one script text id. The scripts' TranslateTool
/// answers texts and size factors; the answers are cached per language and every registered text
/// is refreshed when the language changes.
/// </summary>
[LuaExposed]
public class QXLanguageSetting : Component
{
    const string ScriptModule = "TranslateTool";

    static readonly SortedDictionary<int, QXLanguageSetting> mTotaltext = new();
    static int mIDCounting;
    static readonly Dictionary<int, string> mTextCaches = new();
    static readonly Dictionary<int, float> mSizeCaches = new();
    static float mLanguageSize = -1f;

    public int mID = -1;
    public Text? mText;
    int mTextId;
    // The font size at first run; the factor scales this, so refreshes never compound.
    int mBaseFontSize;
    bool mRegistered;

    [LuaMember]
    public int TextId
    {
        get => mTextId;
        set => mTextId = value;
    }

    /// <summary>Live instances in registry order (tests and tools).</summary>
    public static IReadOnlyCollection<QXLanguageSetting> Registered => mTotaltext.Values;

    protected override void OnStart()
    {
        mText = GetComponent<Text>();
        if (mText == null)
        {
            var parent = Transform.Parent;
            Log.Error("该物体没有Text组件,父节点/节点名:" + (parent != null ? parent.SceneObject.Name : "") + "/" + SceneObject.Name);
            return;
        }
        mBaseFontSize = mText.FontSize;
        SetText();
        AddSetting();
    }

    protected override void OnDestroy() => RemoveSetting();

    void AddSetting()
    {
        mID = mIDCounting++;
        mTotaltext[mID] = this;
        mRegistered = true;
    }

    void RemoveSetting()
    {
        if (!mRegistered)
            return;
        mRegistered = false;
        if (mTotaltext.TryGetValue(mID, out var held) && ReferenceEquals(held, this))
            mTotaltext.Remove(mID);
    }

    /// <summary>Shows the text of <see cref="TextId"/> and applies its size factor to the base size.</summary>
    public void SetText()
    {
        if (mText == null)
            return;
        mText.Value = GetText(mTextId);
        float factor = GetTextSize(mTextId);
        if (factor > 0f)
        {
            int n = (int)Math.Round((double)factor * mBaseFontSize, MidpointRounding.ToEven);
            if (n != mText.FontSize)
                mText.FontSize = n;
        }
    }

    static void ChangeAlltext()
    {
        foreach (var setting in mTotaltext.Values.ToArray())
        {
            if (setting != null)
                setting.SetText();
        }
    }

    [LuaMember]
    public static void ChangeLanguage(int language)
    {
        AppConst.Language = language;
        ClearCaches();
        ChangeAlltext();
    }

    [LuaMember]
    public static void ClearCaches()
    {
        mLanguageSize = -1f;
        mTextCaches.Clear();
        mSizeCaches.Clear();
    }

    [LuaMember]
    public static string GetText(int id)
    {
        if (mTextCaches.TryGetValue(id, out var cached))
            return cached;
        var value = FirstValue("GetText", id);
        if (value == null)
            return "";
        string text = value switch
        {
            bool b => b ? "true" : "false",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString() ?? "",
        };
        mTextCaches.TryAdd(id, text);
        return mTextCaches[id];
    }

    [LuaMember]
    public static float GetTextSize(int id)
    {
        if (mSizeCaches.TryGetValue(id, out var cached))
            return cached;
        if (!TryNumber(FirstValue("GetSpecialTextSize", id), out double factor))
            return -1f;
        mSizeCaches.TryAdd(id, (float)factor);
        return mSizeCaches[id];
    }

    [LuaMember]
    public static float GetLanguageSize()
    {
        if (mLanguageSize != -1f)
            return mLanguageSize;
        if (!TryNumber(FirstValue("GetLanguageSize"), out double factor))
            return 0f;
        mLanguageSize = (float)factor;
        return mLanguageSize;
    }

    /// <summary>The first value the script gives, or null for none (no scripts, no function, a script error).</summary>
    static object? FirstValue(string func, params object?[] args)
    {
        object?[]? result;
        try
        {
            result = Util.CallMethod(ScriptModule, func, args);
        }
        catch (LuaScriptException)
        {
            // The host has logged the error with its traceback; the text stays unknown.
            return null;
        }
        return result is { Length: > 0 } ? result[0] : null;
    }

    static bool TryNumber(object? value, out double number)
    {
        switch (value)
        {
            case double d:
                number = d;
                return true;
            case long l:
                number = l;
                return true;
            case null:
                number = 0;
                return false;
            case IConvertible c and not bool:
                try
                {
                    number = c.ToDouble(CultureInfo.InvariantCulture);
                    return true;
                }
                catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
                {
                    break;
                }
        }
        Log.Warning(ScriptModule + " gave a size factor that is not a number: " + value);
        number = 0;
        return false;
    }

    /// <summary>Clears registry, counter and caches between tests.</summary>
    internal static void ResetForTests()
    {
        mTotaltext.Clear();
        mIDCounting = 0;
        ClearCaches();
    }
}

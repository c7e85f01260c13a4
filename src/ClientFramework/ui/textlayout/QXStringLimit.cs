using System.Globalization;
using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// Caps what the player types into an input field by a weighted length in which characters outside
/// 7-bit ASCII count double; checked late in every frame.
/// </summary>
public class QXStringLimit : Component
{
    [NonCloned] public InputField? target;
    public int characterLimit;
    [NonCloned] public LuaFunction? mLuaF;

    protected override void OnStart() => target = GetComponent<InputField>();

    /// <summary>A script length function: (text, limit) to (length, characters to keep).</summary>
    public void AddLimitFunc(LuaFunction? luaF)
    {
        if (mLuaF != null && !ReferenceEquals(mLuaF, luaF))
        {
            mLuaF.Release();
        }
        mLuaF = luaF;
    }

    protected override void OnLateUpdate()
    {
        var field = target;
        if (field == null)
        {
            return;
        }
        string text = field!.Text ?? "";
        GetTextLength(text, out int n, out int c);
        if (n > characterLimit)
        {
            c = Math.Clamp(c, 0, text.Length);
            // Never keep half of a surrogate pair.
            if (c > 0 && c < text.Length && char.IsHighSurrogate(text[c - 1]))
            {
                c--;
            }
            field.Text = text[..c];
        }
    }

    private void GetTextLength(string text, out int textLength, out int needCut)
    {
        if (mLuaF != null)
        {
            var r = mLuaF.Call(text, characterLimit);
            if (r is { Length: 2 } && TryInt(r[0], out textLength) && TryInt(r[1], out needCut))
            {
                return;
            }
        }
        DefaultLimit(text, characterLimit, out textLength, out needCut);
    }

    private static bool TryInt(object? v, out int value)
    {
        value = 0;
        return v != null && int.TryParse(Convert.ToString(v, CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>The weighted length of the text and how many characters fit within the limit.</summary>
    public static void DefaultLimit(string? text, int limit, out int textLength, out int needCut)
    {
        textLength = 0;
        needCut = 0;
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        foreach (char ch in text)
        {
            textLength += ch >= 128 ? 2 : 1;
            if (textLength <= limit)
            {
                needCut++;
            }
        }
    }
}

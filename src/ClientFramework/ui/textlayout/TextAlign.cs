using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>Lays a row of texts out one after another by their preferred widths, to the right (or left) of the first.</summary>
[LuaExposed]
public class TextAlign : Component
{
    [LuaMember] [NonCloned] public Text[]? mTexts;
    [LuaMember] public float mSpacing;
    [LuaMember] public bool mIsBack;

    protected override void OnEnable() => Align();

    protected override void OnStart() => Align();

    /// <summary>Makes the first object's row out of the texts of the given objects and lays it out.</summary>
    [LuaMember]
    public static void AddTexts(SceneObject[]? textObjs, float spacing, bool isBack)
    {
        if (textObjs == null || textObjs.Length == 0)
        {
            return;
        }
        var first = textObjs[0];
        if (first == null)
        {
            Log.Error("TextAlign.AddTexts: the first object is missing");
            return;
        }
        var texts = new List<Text>();
        for (int i = 0; i < textObjs.Length; i++)
        {
            var go = textObjs[i];
            if (go == null)
            {
                continue;
            }
            var text = go!.GetComponent<Text>();
            if (text == null)
            {
                continue;
            }
            texts.Add(text!);
            if (i > 0)
            {
                // Only the first object lays the row out.
                var other = go.GetComponent<TextAlign>();
                if (other != null)
                {
                    Destroy(other);
                }
            }
        }
        var align = first!.GetComponent<TextAlign>() ?? first.AddComponent<TextAlign>();
        align.mSpacing = spacing;
        align.mIsBack = isBack;
        align.mTexts = texts.ToArray();
        align.Align();
    }

    /// <summary>Puts each text after the one before it: that one's preferred width plus the spacing.</summary>
    public void Align()
    {
        var texts = mTexts;
        if (texts == null || texts.Length == 0 || texts[0] == null)
        {
            return;
        }
        var p = texts[0].Transform.LocalPosition;
        float w = texts[0].PreferredWidth;
        float a = p.X;
        for (int i = 1; i < texts.Length; i++)
        {
            var t = texts[i];
            if (t == null)
            {
                continue;
            }
            a += mIsBack ? -(w + mSpacing) : w + mSpacing;
            t.Transform.LocalPosition = new Vector3(a, p.Y, p.Z);
            w = t.PreferredWidth;
        }
    }
}

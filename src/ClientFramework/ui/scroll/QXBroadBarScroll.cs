using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// A marquee on a text element: slides it left by a fixed step every frame and jumps it back once one
/// repetition of the message has passed, telling the script at each jump.
/// </summary>
[LuaExposed]
public class QXBroadBarScroll : Component
{
    // The text template repeats its message with these margins around it.
    private const float Margin = 160f;
    private const float HalfMargin = 80f;

    [NonCloned] public SceneObject? text;
    [NonCloned] public RectTransform? textRT;
    // Units per frame: the frame limiter keeps the authored speed.
    [LuaMember] public float moveSpeed = 10f;
    [NonCloned] public LuaFunction? mLuaFunction;

    [LuaMember] public void AddListener(LuaFunction? luaF) => mLuaFunction = luaF;

    protected override void OnStart()
    {
        text = SceneObject;
        textRT = GetComponent<RectTransform>();
    }

    protected override void OnUpdate()
    {
        if (textRT == null)
        {
            return;
        }
        var p = textRT.AnchoredPosition;
        var w = textRT.Rect.Width;
        var x = p.X - moveSpeed;
        if (x < -((w - Margin) / 3f * 2f + Margin))
        {
            x = -((w - Margin) / 3f + HalfMargin);
            mLuaFunction?.Call();
        }
        textRT.AnchoredPosition = new Vector2(x, p.Y);
    }
}

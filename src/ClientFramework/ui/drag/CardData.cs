using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>One slot of the card line-up: its 1-based number and the rectangle of its card.</summary>
[LuaExposed]
public class CardData
{
    [LuaMember] public int CardPositionNum;
    [LuaMember] public Sprite? imageID;
    [LuaMember] public RectTransform? CardRectTransform;
}

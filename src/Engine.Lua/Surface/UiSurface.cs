using Engine;
using Engine.Lua;
using Engine.UI;

// The interface components scripts set: rect layout, texts, images, toggles, input fields, scroll rects and group alpha.
[assembly: LuaExposeType(typeof(RectTransform), "AnchoredPosition", "SizeDelta", "Pivot", "AnchorMin", "AnchorMax")]
[assembly: LuaExposeType(typeof(Graphic), "Color")]
[assembly: LuaExposeType(typeof(Text), "Value=text", "FontSize")]
[assembly: LuaExposeType(typeof(Image), "Sprite", "FillAmount")]
[assembly: LuaExposeType(typeof(RawImage), "Texture")]
[assembly: LuaExposeType(typeof(Toggle), "IsOn")]
[assembly: LuaExposeType(typeof(InputField), "Text")]
[assembly: LuaExposeType(typeof(ScrollRect), "NormalizedPosition")]
[assembly: LuaExposeType(typeof(CanvasGroup), "Alpha")]
[assembly: LuaExposeType(typeof(Sprite))]
[assembly: LuaExposeType(typeof(Texture2D))]

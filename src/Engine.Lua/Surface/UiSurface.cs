using Engine;
using Engine.Lua;
using Engine.UI;

// The interface components scripts set: rect layout, texts, images, toggles, input fields, scroll rects and group alpha.
[assembly: LuaExposeType(typeof(RectTransform), "AnchoredPosition=anchoredPosition", "SizeDelta=sizeDelta", "Pivot=pivot", "AnchorMin=anchorMin", "AnchorMax=anchorMax")]
[assembly: LuaExposeType(typeof(Graphic), "Color=color")]
[assembly: LuaExposeType(typeof(Text), "Value=text", "FontSize=fontSize")]
[assembly: LuaExposeType(typeof(Image), "Sprite=sprite", "FillAmount=fillAmount")]
[assembly: LuaExposeType(typeof(RawImage), "Texture=texture")]
[assembly: LuaExposeType(typeof(Toggle), "IsOn=isOn")]
[assembly: LuaExposeType(typeof(InputField), "Text=text")]
[assembly: LuaExposeType(typeof(ScrollRect), "NormalizedPosition=normalizedPosition")]
[assembly: LuaExposeType(typeof(CanvasGroup), "Alpha=alpha")]
[assembly: LuaExposeType(typeof(Sprite))]
[assembly: LuaExposeType(typeof(Texture2D))]

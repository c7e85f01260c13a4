using Engine.Lua;

// The engine request a script reads through QXWWW.mWWW, or builds to put in its place.
[assembly: LuaExposeType(typeof(Engine.Web.WebRequest), "Get", "PostBytes", "Url", "Method", "IsDone", "Error", "ResponseCode", "Text", "Bytes", "Progress", "TimeoutSeconds", "Abort")]

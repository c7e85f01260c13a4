using Engine.Lua;

// The engine request a script reads through QXWWW.mWWW, or builds to put in its place.
[assembly: LuaExposeType(typeof(Engine.Web.WebRequest), "Get", "PostBytes", "Url=url", "Method=method", "IsDone=isDone", "Error=error", "ResponseCode=responseCode", "Text=text", "Bytes=bytes", "Progress=progress", "TimeoutSeconds=timeoutSeconds", "Abort")]

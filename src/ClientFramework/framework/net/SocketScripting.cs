using ClientFramework;
using Engine.Lua;

// Scripts choose the game server before they connect.
[assembly: LuaExposeType(typeof(AppConst), "SocketAddress=SocketAddress", "SocketPort=SocketPort")]

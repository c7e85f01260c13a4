namespace Engine.Lua.Surface;

[LuaExposed(Extends = typeof(Application))]
internal static class ApplicationScripting
{
    /// <summary>The platform's name, such as "LinuxPlayer".</summary>
    [LuaMember]
    public static string PlatformName() => Application.Platform.ToString();
}

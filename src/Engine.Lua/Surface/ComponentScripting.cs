namespace Engine.Lua.Surface;

[LuaExposed(Extends = typeof(Component))]
internal static class ComponentScripting
{
    [LuaMember]
    public static Component? GetComponent(Component self, string typeName)
    {
        var type = SceneObjectScripting.ComponentType(typeName);
        return type == null ? null : self.SceneObject.GetComponent(type);
    }
}

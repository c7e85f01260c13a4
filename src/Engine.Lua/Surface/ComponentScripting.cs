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

    /// <summary>Runs a routine a native operation handed out, on this component; nil for a missing routine.</summary>
    [LuaMember]
    public static TaskHandle? StartTask(Component self, System.Collections.IEnumerator? routine) =>
        routine == null || !self.IsAlive ? null : self.StartTask(routine);
}

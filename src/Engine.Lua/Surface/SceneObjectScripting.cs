using Engine.Lua.Binding;

namespace Engine.Lua.Surface;

/// <summary>Scene-object operations that take a type by its script name, and the object statics scripts use.</summary>
[LuaExposed(Extends = typeof(SceneObject))]
internal static class SceneObjectScripting
{
    /// <summary>The first component of the exposed type of that name; nil for names that are not exposed components.</summary>
    [LuaMember]
    public static Component? GetComponent(SceneObject self, string typeName)
    {
        var type = ComponentType(typeName);
        return type == null ? null : self.GetComponent(type);
    }

    /// <summary>Adds a component of an exposed type; other names are refused with a log line.</summary>
    [LuaMember]
    public static Component? AddComponent(SceneObject self, string typeName)
    {
        var type = ComponentType(typeName);
        if (type == null || type.IsAbstract)
        {
            Log.Error("AddComponent: '" + typeName + "' is not a component scripts may add");
            return null;
        }
        return self.AddComponent(type);
    }

    /// <summary>
    /// Calls the message method of that name on the object's components, as clip events do; only methods the
    /// components mark as messages are reachable. Returns whether any component had it.
    /// </summary>
    [LuaMember]
    public static bool SendMessage(SceneObject self, string method, string? arg = null) =>
        !string.IsNullOrEmpty(method) && self.SendMessage(method, arg);

    [LuaMember]
    public static void Destroy(EngineObject? obj, float delay = 0f) => EngineObject.Destroy(obj, delay);

    [LuaMember]
    public static SceneObject? Instantiate(SceneObject? template, Transform? parent = null, bool worldPositionStays = false) =>
        template == null ? null : EngineObject.Instantiate(template, parent, worldPositionStays);

    internal static Type? ComponentType(string typeName)
    {
        var type = LuaBindings.FindType(typeName);
        return type != null && typeof(Component).IsAssignableFrom(type) ? type : null;
    }
}

namespace Engine.Lua.Surface;

/// <summary>Quaternion operations the value tables call; hidden from scripts once the tables take them.</summary>
[LuaExposed("ValueOps")]
internal static class LuaValueOps
{
    [LuaMember]
    public static Quaternion Multiply(Quaternion a, Quaternion b) => a * b;

    [LuaMember]
    public static Vector3 Rotate(Quaternion q, Vector3 v) => q * v;

    [LuaMember]
    public static Vector3 EulerAngles(Quaternion q) => q.EulerAngles;

    [LuaMember]
    public static Quaternion Normalized(Quaternion q) => q.Normalized;
}

/*
 * Moves an object under a new parent, then keeps its world pose, restores its old local pose or
 * resets the local pose. Both public methods first run the same pair check, so a missing object or
 * parent is logged and nothing moves.
 */
using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>Static tools for scripts and the battle code: particle sizes and re-parenting.</summary>
[LuaExposed]
public static partial class CSLuaTool
{
    /// <summary>Re-parents keeping the world pose; with <paramref name="reset"/> the old local pose is written back.</summary>
    [LuaMember]
    public static void SetParent(SceneObject? go, SceneObject? parent, bool reset)
    {
        if (!CheckPair(go, parent))
        {
            return;
        }
        var t = go!.Transform;
        // Read before the move, because SetParent rewrites the local pose to hold the world pose.
        // With reset, an object at local (5, 0, 0) ends at (5, 0, 0) under the new parent.
        var pos = t.LocalPosition;
        var scale = t.LocalScale;
        var rot = t.LocalRotation;
        t.SetParent(parent!.Transform, true);
        if (reset)
        {
            t.LocalPosition = pos;
            t.LocalScale = scale;
            t.LocalRotation = rot;
        }
    }

    [LuaMember]
    public static void SetParentZero(SceneObject? go, SceneObject? parent)
    {
        if (!CheckPair(go, parent))
        {
            return;
        }
        var t = go!.Transform;
        t.SetParent(parent!.Transform, true);
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.One;
        t.LocalEulerAngles = Vector3.Zero;
    }

    private static bool CheckPair(SceneObject? go, SceneObject? parent)
    {
        // Both are tested before either is reported, so the log line tells which one is missing.
        bool goMissing = go == null;
        bool parentMissing = parent == null;
        if (goMissing || parentMissing)
        {
            Log.Error("子对象或者父对象为空,go:" + (goMissing ? "True" : "False") + "|parent:" + (parentMissing ? "True" : "False"));
            return false;
        }
        return true;
    }
}

/*
 * Searches the enabled cameras afresh on each GetSceneCamera call and returns null when none has
 * the tag. That search is static and needs no component; Instance gives the most recently created
 * one.
 */
using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>Finds the scene camera: the first enabled camera whose object is tagged "SceneCamera".</summary>
[LuaExposed]
public class QXCameraManager : Component
{
    public const string SceneCameraTag = "SceneCamera";

    private static QXCameraManager? m_Instance;

    [LuaMember("Instance")]
    public static QXCameraManager? Instance => m_Instance == null ? null : m_Instance;

    protected override void OnCreate() => m_Instance = this;

    protected override void OnDestroy()
    {
        // A later component may own the slot by now and must keep it.
        if (ReferenceEquals(m_Instance, this))
        {
            m_Instance = null;
        }
    }

    [LuaMember]
    public static SceneObject? GetSceneCamera()
    {
        foreach (var cam in Camera.AllEnabled)
        {
            if (cam.SceneObject.CompareTag(SceneCameraTag))
            {
                return cam.SceneObject;
            }
        }
        return null;
    }
}

using System.Collections;
using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// Switches listed UI-side objects on while their 2D box collider meets the UI camera's view and off when it
/// leaves it, in one pass per frame. The view is taken when the camera is set; later camera moves are not followed.
/// </summary>
[LuaExposed]
public class RenderObjVisible : Component
{
    [LuaMember] public List<SceneObject> listObjet = new();
    [LuaMember] public Camera? Camera;
    public Plane[] CameraPlanes = new Plane[6];
    [LuaMember] public int Rate = 2;
    private TaskHandle? mPass;

    protected override void OnCreate() => SetCamera(SceneObject.Find("GuiCamera"));

    protected override void OnEnable() => RestartPass();

    protected override void OnDisable()
    {
        StopTask(mPass);
        mPass = null;
    }

    /// <summary>Stops the running pass and starts a new one (the enable handler, open to scripts).</summary>
    [LuaMember("OnEnable")]
    public void RestartPass()
    {
        StopTask(mPass);
        mPass = SceneObject.ActiveInHierarchy ? StartTask(Pass()) : null;
    }

    [LuaMember]
    public void SetCamera(SceneObject? cameraObj)
    {
        if (!cameraObj) return;
        var camera = cameraObj!.GetComponent<Camera>();
        if (!camera) return;
        Camera = camera;
        camera!.GetFrustumPlanes(CameraPlanes);
    }

    [LuaMember]
    public void AddGameObject(SceneObject? go)
    {
        if (!go) return;
        GetBoxCollider(go);
        listObjet.Add(go!);
    }

    [LuaMember]
    public void AddGameObject(SceneObject? go, float centerX, float centerY, float width, float height)
    {
        if (!go) return;
        if (!go!.GetComponent<BoxCollider2D>())
        {
            var box = go.AddComponent<BoxCollider2D>();
            box.Offset = new Vector2(centerX, centerY);
            box.Size = new Vector2(width, height);
        }
        listObjet.Add(go);
    }

    [LuaMember]
    public BoxCollider2D? GetBoxCollider(SceneObject? go)
    {
        if (!go) return null;
        var box = go!.GetComponent<BoxCollider2D>();
        return box ? box : go.AddComponent<BoxCollider2D>();
    }

    [LuaMember]
    public void RemoveGameObject(SceneObject? go)
    {
        int i = listObjet.FindIndex(o => o == go);
        if (i >= 0) listObjet.RemoveAt(i);
    }

    [LuaMember] public void Clear() => listObjet.Clear();

    [LuaMember] public void SetCheckRate(int rate) => Rate = rate;

    /// <summary>
    /// One visibility pass: every entry is tested, the first included, and entries whose object was destroyed
    /// leave the list. Without a camera nothing is switched.
    /// </summary>
    public void CheckVisible()
    {
        if (!Camera) return;
        for (int i = listObjet.Count - 1; i >= 0; i--)
        {
            var go = listObjet[i];
            if (!go)
            {
                listObjet.RemoveAt(i);
                continue;
            }
            var box = go.GetComponent<BoxCollider2D>();
            if (!box) continue;
            bool seen = Frustum.Intersects(CameraPlanes, box!.Bounds);
            if (go.ActiveSelf != seen) go.SetActive(seen);
        }
    }

    private IEnumerator Pass()
    {
        while (true)
        {
            CheckVisible();
            yield return null;
        }
    }
}

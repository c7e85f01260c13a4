using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>
/// Keeps a UI element over a scene object: world to screen through the main camera, then into the parent
/// rectangle through the UI camera. While the role is hidden by a zero x scale the element is parked off screen.
/// </summary>
[LuaExposed]
public class UGUIFollowScene : Component
{
    [LuaMember] public SceneObject? roleObj;
    [LuaMember] public SceneObject? sceneObj;
    [LuaMember] public RectTransform? curUI;
    [LuaMember] public RectTransform? parentUI;
    [LuaMember] public Camera? uiCamera;
    [LuaMember] public bool isFollowing;
    public Vector2 outSidePos = new(0f, -1000f);

    [LuaMember]
    public void StartFollow(SceneObject? role, SceneObject? scene, SceneObject? parent, SceneObject? camera)
    {
        curUI = SceneObject.GetComponent<RectTransform>();
        sceneObj = scene;
        roleObj = role;
        parentUI = parent == null ? null : parent.GetComponent<RectTransform>();
        uiCamera = camera == null ? null : camera.GetComponent<Camera>();
        isFollowing = true;
    }

    [LuaMember]
    public void StopFollow() => isFollowing = false;

    protected override void OnUpdate()
    {
        if (isFollowing)
        {
            World2UI(sceneObj, parentUI, curUI, uiCamera);
        }
    }

    private static bool IsOverlay(RectTransform? rect)
    {
        var canvas = rect == null ? null : rect.SceneObject.GetComponentInParent<Canvas>(true);
        return canvas != null && canvas.RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay;
    }

    [LuaMember]
    public void World2UI(SceneObject? scene, RectTransform? uiParent, RectTransform? uiTarget, Camera? camera)
    {
        var main = Camera.Main;
        // An overlay canvas is drawn in screen pixels and has no camera of its own: it needs none to place.
        bool cameraMissing = camera == null && !IsOverlay(uiParent);
        if (roleObj == null || scene == null || uiParent == null || uiTarget == null || cameraMissing || main == null)
        {
            isFollowing = false;
            return;
        }
        if (roleObj.Transform.LocalScale.X != 0f)
        {
            var screen = main.WorldToScreenPoint(scene.Transform.Position);
            RectUtil.ScreenPointToLocalPointInRectangle(uiParent, new Vector2(screen.X, screen.Y), camera == null ? null : camera, out var local);
            uiTarget.AnchoredPosition = local;
        }
        else
        {
            uiTarget.AnchoredPosition = outSidePos;
        }
    }
}

using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>Loads the shared "clickscreenclose" hint and puts it under <see cref="frame"/>, below the frame's middle.</summary>
[LuaExposed]
public class ClickScreenCloseTool : Base
{
    private const string HintName = "clickscreenclose";

    [LuaMember] public SceneObject? frame;

    protected override void OnCreate()
    {
        if (frame == null)
        {
            return;
        }
        var assets = AssetManager;
        if (assets == null)
        {
            return;
        }
        assets.LoadGameObject("ui/" + HintName, "Assets/ClientFramework/UI/Perfab/" + HintName + ".prefab", objs =>
        {
            if (frame == null || objs == null || objs.Length == 0 || objs[0] is not SceneObject template)
            {
                return;
            }
            float h = frame.GetComponent<Engine.UI.RectTransform>()?.SizeDelta.Y ?? 0f;
            var hint = EngineObject.Instantiate(template, frame.Transform, false);
            hint.Transform.LocalPosition = new Vector3(0f, HintY(h), 0f);
        });
    }

    /// <summary>Half the frame's height and 50 more below its middle, never lower than 320.</summary>
    internal static float HintY(float frameHeight) => MathF.Max(-0.5f * frameHeight - 50f, -320f);
}

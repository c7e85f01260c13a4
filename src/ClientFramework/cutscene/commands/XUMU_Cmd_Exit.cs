/*
 * Ends the scene within Init in a fixed order: time scale, driver, the two Lua modules, then the
 * overlay, which is skipped when there is none.
 */
using Engine;

namespace ClientFramework;

/// <summary>"Exit": clock back to 1, both scene modules told, overlay hidden.</summary>
public sealed class XUMU_Cmd_Exit : XUMU_CommondLineBase
{
    public override emXUMU_Cmd_InitResule Init(XUMU_AniEvent eventObject, string[] values)
    {
        Time.TimeScale = 1f;
        eventObject.EndScene();
        CutsceneLua.Call("SceneGuideManager", "OnSceneEnd");
        CutsceneLua.Call("AnimJuQingManager", "OnSceneEnd");
        XuMuUI.Instance?.SceneObject.SetActive(false);
        return emXUMU_Cmd_InitResule.NoAdd;
    }
}

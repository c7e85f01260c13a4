/*
 * Pins the members that Lua scripts can reach on the panel, drag, camera and interface depth
 * helpers. It consists of a name table and the theory that passes each row to CheckTable, so it
 * shows that names are present but calls none of them.
 */
using Xunit;

namespace ClientFramework.Tests.Exposure;

/// <summary>What scripts reach of the panel components, the second tool facade, the motion helpers.</summary>
public class PanelExposureTests : ExposureFixture
{
    /// <summary>
    /// No row lists "new". A name with "!", such as speed in QXAutoMove, stands beside methods like
    /// SetSpeed in the same row, so both ways of setting a value are pinned separately.
    /// </summary>
    public static TheoryData<string, string> Classes => new()
    {
        { "CSLuaTool", "ScaleParticles SetParent SetParentZero" },
        { "ClickScreenCloseTool", "frame!" },
        { "ColliderTapRelay", "moduleName!" },
        { "CommonPrefabTool", "commonPrefabName! needChange!" },
        { "DragLuaBehaviour", "AddPagePos AddTargetPos OnBeginDrag OnEndDrag SetIsDrag SetRectPos SetSpeed mCallBackName!" },
        { "FaceTo", "SetTarget target!" },
        { "GameObjcectTool", "CalReference GetUGUIPosByScreenPos GetUGUIScreenPos IsDestroy PlayMovie PlaySpineAnim Replace SetBackgroundLoadingPriority SetMaxParticles SetOutlineWidth SetTMPFontAsset SetTMPSpriteAsset SetTMPText SetTMPTextColor SetTMPTextUGUI SetTMPUGUIFontAsset SetTMPUGUISpriteAsset SetUGUIPosByScreenPos SetWindowConsole Split" },
        { "LookAt", "SetTarget target!" },
        { "MoveBehaviour", "AddListener OnBeginDrag OnDrag OnEndDrag objID!" },
        { "MoveGameObject", "MoveHierachy SetGroup StartMove Stop end! groupID! moving! start! startTime! time!" },
        { "MoveModel", "SetCount mMaxCount! mMinCount! mModelCount! mSpeed! namePanel!" },
        { "PrefabRelated", "ArrPrefab! GetPrefab GetPrefabWithParent" },
        { "QXAutoMove", "Close SetOrientation SetRole SetSpeed Show mPos! nameFuc! orientation! speed!" },
        { "QXCameraManager", "GetSceneCamera Instance" },
        { "Rand", "Init Next Random UInt32" },
        { "SpanLuaBehaviour", "OnBeginDrag OnDrag OnEndDrag SetOffModel SetSpanSpeed" },
        { "UGUIFollowScene", "StartFollow StopFollow World2UI curUI! isFollowing! parentUI! roleObj! sceneObj! uiCamera!" },
        { "UIDepthManager", "GetUIDepth SetCopyParticleDepth SetParticleDepth SetUIDepth order!" },
    };

    /// <summary>
    /// Runs one case per row. As no script here exercises these classes, a change in what a method
    /// does passes unnoticed; only a change in the exposed names fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Classes))]
    public void EveryListedMemberAndNothingElseIsReachable(string luaName, string members) => CheckTable(luaName, members);
}

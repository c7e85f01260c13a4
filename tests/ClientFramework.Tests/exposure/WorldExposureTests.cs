using ClientFramework;
using Engine;
using Xunit;

namespace ClientFramework.Tests.Exposure;

/// <summary>What scripts reach of the city: the follow camera, the roles, the joystick marker and the pan rigs.</summary>
public class WorldExposureTests : ExposureFixture
{
    public static TheoryData<string, string> Classes => new()
    {
        { "CameraFlow", "GetInstance SetFollowTarget UpdateTargetPosition SetTransparentTarget UpdTransparentObject UpdRayCastHit RemoveUnuseTransparent target! speed! offset! rotation! targetObject! height! destTransparent! fadeInTime!" },
        { "NavBehaviour", "MoveTo MoveToAndCall MoveOffSetTo MoveFromTo Stand StandNow SetPosition StopNav SetNavEnable CancelMoveToAndCall CancelMoveToAndCallAndStand IsCompleteAgent SetMovingCheckDistance SetMoveSpeed SetAcceleration SetAngularSpeed PlayAnim GetAnimPlayingName PlayRandomAnim CheckAnimRandomPerUpd ClearRandomAnimName AddRandomAnimName SetRandomAniAtLeastTime SetAutoPlayRandomAnim SetCamera SetClickFunc SetRoleType IsMainRole SetObjID SetTouchMoveFlag SetTouchUIUseCollider SetRayCastDepth SetTouchUIIsCanDrag SetShowCirCleMoveDisTimes SetCommand SendCommand SetCircleSensitive SetCircleMoveSensitive SetRemoteFixAddDis SetCirCleMoveDisTimes GetCircleObj SetUploadRateTime SetCircleRateTime AddNavClickComponent AddBoxColliderComponent AddCapsuleColliderComponent AddNavBehaviourComponent AddObjectComponent GetFlowCamera IsDestroy UPLOAD_INTERVAL! agent! sceneCamera! ani! clickCounting! mRoleType! fixedCounting! commandType! startPos! endPos! eulurAngle! needSendCommand! mClickBuilding! mClickNav! mCanvasRT! mIsMovingToAndNeedCallback! mMovingCallbackFunc! mMovingCallbackParam! mMovingCheckDistance! mLastPlayRandomAnimTime! mOnPlayRandomAnimTimeAtLeast! mOnPlayRandomAnimRate! m_RandomAnimNameArray! mIsAutoPlayRandomAni! mShowCircleDistance! mObjID! mTouchMoveFlag! mTouchUIUseCollider! m_RayCastDepth! mTouchUIIsCanDrag! mClickBuildingFunc! mClickRoleFunc! mClickGroundFunc!" },
        { "NavClick", "clickID!" },
        { "SceneMove", "moveSpeed! max! min! mPosArr! AddListener AddListenerWithAttr RemoveListener SetSpeed SetMax SetMin SetPosArr MoveToIndex ChangeToXMove ChangeToYMove ChangeToZMove SetMoveAngle" },
        { "ChangJingMove", "moveSpeed! max! min! mPosArr! AddListener AddListenerWithAttr RemoveListener SetSpeed SetMax SetMin SetPosArr MoveToIndex SetChangeYMove" },
    };

    [Theory]
    [MemberData(nameof(Classes))]
    public void EveryListedMemberAndNothingElseIsReachable(string luaName, string members) => CheckTable(luaName, members);

    [Fact]
    public void FollowCameraFromLua()
    {
        var cam = new SceneObject("SceneCamera");
        var rig = cam.AddComponent<CameraFlow>();
        var role = new SceneObject("Role");
        role.Transform.Position = new Vector3(1f, 2f, 3f);
        Lua.SetGlobal("role", role);
        var r = Run("""
            local rig = CameraFlow.GetInstance()
            rig.offset = Vector3(0, -5, 5)
            rig.speed = 2
            rig:SetFollowTarget(role)
            rig:SetTransparentTarget(role)
            rig:UpdateTargetPosition()
            rig:UpdTransparentObject(); rig:UpdRayCastHit(); rig:RemoveUnuseTransparent()
            rig.height = 4; rig.destTransparent = 0.3; rig.fadeInTime = 2; rig.rotation = Vector3(1, 2, 3)
            return rig.target == role.transform, rig.targetObject == role.transform, rig.speed, rig.height, rig.destTransparent, rig.fadeInTime, rig.rotation.x
            """);
        Assert.Equal(new object?[] { true, true, 2.0, 4.0, 0.30000001192092896, 2.0, 1.0 }, r);
        Near(new Vector3(1f, 7f, -2f), rig.Transform.Position);
    }

    internal static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Magnitude < 1e-3f, $"expected {expected}, got {actual}");
}

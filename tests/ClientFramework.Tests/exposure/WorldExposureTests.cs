/*
 * Checks the Lua surface of the camera, role, map and pan classes, first as a table of member
 * names and then in three scripted scenarios. Each scenario builds in C# what the script cannot do
 * without, such as a camera rig, a nav mesh or a walkable polygon, and then calls the inherited
 * Run. Run hands back the script's return values as an array that is compared position by
 * position, so a value added to a Lua return must be added to the expected array at the same
 * place. These scripts have no pcall, so the first Lua error ends the scenario.
 */
using ClientFramework;
using Engine;
using Xunit;

namespace ClientFramework.Tests.Exposure;

/// <summary>What scripts reach of the city: the follow camera, the roles, the joystick marker and the pan rigs.</summary>
public class WorldExposureTests : ExposureFixture
{
    /// <summary>
    /// Rows follow the form of Lua name, then space-separated members, with "!" on the fields that
    /// scripts assign, such as offset and clickID. A row does not tell class members from instance
    /// members: GetInstance and UPLOAD_INTERVAL are used on the class name, SetFollowTarget on an
    /// object. Names like eulurAngle and mCirCleValue must stay as spelled, since scripts look
    /// members up by exact text.
    /// </summary>
    public static TheoryData<string, string> Classes => new()
    {
        { "CameraFlow", "GetInstance SetFollowTarget UpdateTargetPosition SetTransparentTarget UpdTransparentObject UpdRayCastHit RemoveUnuseTransparent target! speed! offset! rotation! targetObject! height! destTransparent! fadeInTime!" },
        { "NavBehaviour", "MoveTo MoveToAndCall MoveOffSetTo MoveFromTo Stand StandNow SetPosition StopNav SetNavEnable CancelMoveToAndCall CancelMoveToAndCallAndStand IsCompleteAgent SetMovingCheckDistance SetMoveSpeed SetAcceleration SetAngularSpeed PlayAnim GetAnimPlayingName PlayRandomAnim CheckAnimRandomPerUpd ClearRandomAnimName AddRandomAnimName SetRandomAniAtLeastTime SetAutoPlayRandomAnim SetCamera SetClickFunc SetRoleType IsMainRole SetObjID SetTouchMoveFlag SetTouchUIUseCollider SetRayCastDepth SetTouchUIIsCanDrag SetShowCirCleMoveDisTimes SetCommand SendCommand SetCircleSensitive SetCircleMoveSensitive SetRemoteFixAddDis SetCirCleMoveDisTimes GetCircleObj SetUploadRateTime SetCircleRateTime AddNavClickComponent AddBoxColliderComponent AddCapsuleColliderComponent AddNavBehaviourComponent AddObjectComponent GetFlowCamera IsDestroy UPLOAD_INTERVAL! agent! sceneCamera! ani! clickCounting! mRoleType! fixedCounting! commandType! startPos! endPos! eulurAngle! needSendCommand! mClickBuilding! mClickNav! mCanvasRT! mIsMovingToAndNeedCallback! mMovingCallbackFunc! mMovingCallbackParam! mMovingCheckDistance! mLastPlayRandomAnimTime! mOnPlayRandomAnimTimeAtLeast! mOnPlayRandomAnimRate! m_RandomAnimNameArray! mIsAutoPlayRandomAni! mShowCircleDistance! mObjID! mTouchMoveFlag! mTouchUIUseCollider! m_RayCastDepth! mTouchUIIsCanDrag! mClickBuildingFunc! mClickRoleFunc! mClickGroundFunc!" },
        { "NavClick", "clickID!" },
        { "SceneMove", "moveSpeed! max! min! mPosArr! AddListener AddListenerWithAttr RemoveListener SetSpeed SetMax SetMin SetPosArr MoveToIndex ChangeToXMove ChangeToYMove ChangeToZMove SetMoveAngle" },
        { "ChangJingMove", "moveSpeed! max! min! mPosArr! AddListener AddListenerWithAttr RemoveListener SetSpeed SetMax SetMin SetPosArr MoveToIndex SetChangeYMove" },
        { "FSMStat", "Idle Stand Move Attack" },
        { "RoleType", "Master NPC OtherPlayer Monster" },
        { "RoleOrientation", "North NorthEast East SouthEast South SouthWest West NorthWest" },
        { "FSMAgent", "PlayAnim IsPlaying SetLuaMode TranslateState UpdateState GetBehavior" },
        { "MapBehavior", "rotateVecs! navAgent! eventAgent! SetRoleType IsRoleType RotateRole SetRandomMove StopAutoMove SetCallBack SetDestination PlayAttack OnAttackEnd UseEventClickAgent SetAreaListenInfo UseScreenClickAgent" },
        { "MapMonster", "target! SetRandomBorn PointIsValid SetCallBack" },
        { "KyNavAgent", "fsmAgent! agent! SetCallBack Stop SetDestination GetRotateOrien" },
        { "EventAgent", "mapBehavior! mapCamera! rayCastDepth! rayLayer! StartClickListen SetAreaListenInfo StartClickScreenListen" },
        { "EventData", "id! intParams! strParams! GetID GetIntParams GetStrParams SetID SetIntParams SetStringParams" },
        { "EventBounds", "size!" },
        { "ScrollCircleMap", "UPLOAD_INTERVAL! _mRadius! Dis! mSensitive! mMoveSensitive! isDraging! mCirCleValue! uploadFixedCounting! fixAdditonDis! mainRole! GetInstance SetMoveDis SetRemoteFixAddDis OnBeginDrag OnEndDrag ReSetContentPos Update" },
    };

    /// <summary>
    /// One case per row, so a mismatch in the long NavBehaviour list does not hide the result for
    /// the other classes. The comparison itself is done by the inherited CheckTable.
    /// </summary>
    [Theory]
    [MemberData(nameof(Classes))]
    public void EveryListedMemberAndNothingElseIsReachable(string luaName, string members) => CheckTable(luaName, members);

    [Fact]
    public void FollowCameraFromLua()
    {
        var cam = new SceneObject("SceneCamera");
        // The rig has to exist before the script runs, because the script is not given it as a
        // global and fetches it with CameraFlow.GetInstance().
        var rig = cam.AddComponent<CameraFlow>();
        var role = new SceneObject("Role");
        // A different number on each axis makes a swapped or dropped axis show up in the final
        // position.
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
        // Lua numbers come back as doubles. destTransparent is stored in single precision, so 0.3
        // returns as 0.30000001192092896 and a plain 0.3 here would not be equal; 2, 4 and 1 are
        // exact in both. The first two values show that one SetFollowTarget and one
        // SetTransparentTarget call each store the role's transform.
        Assert.Equal(new object?[] { true, true, 2.0, 4.0, 0.30000001192092896, 2.0, 1.0 }, r);
        // The rig ends at the role's position minus the offset: (1, 2, 3) - (0, -5, 5) = (1, 7,
        // -2). The script sets height and rotation only after UpdateTargetPosition, so they play
        // no part in this result.
        Near(new Vector3(1f, 7f, -2f), rig.Transform.Position);
    }

    [Fact]
    public void RolesAndRigsAreAddedByNameAndDrivenFromLua()
    {
        // The floor must be in place before the script adds NavBehaviour and calls MoveTo,
        // MoveFromTo and Stand, which need a surface to work on.
        Engine.NavMesh.SetData(SceneManager.ActiveScene, ClientFramework.Tests.World.WorldFixtureHelpers.Floor());
        // Reading order matters here. IsCompleteAgent is sampled straight after the moves and
        // before StopNav, and needSendCommand is copied into pending between SetCommand and
        // SendCommand, because sending clears it. mObjID is written last, so "renamed" replaces
        // "hero-1".
        var r = Run("""
            local role = SceneObject("Hero")
            local nav = role:AddComponent("NavBehaviour")
            nav:SetRoleType(1); nav:SetObjID("hero-1"); nav:SetMoveSpeed(6)
            nav:SetAngularSpeed(360); nav:SetAcceleration(50); nav:SetMovingCheckDistance(1.5)
            nav:SetTouchMoveFlag(false); nav:SetTouchUIUseCollider(true); nav:SetRayCastDepth(300)
            nav:SetTouchUIIsCanDrag(true); nav:SetShowCirCleMoveDisTimes(3)
            nav:SetRandomAniAtLeastTime(50, 2); nav:SetAutoPlayRandomAnim(false)
            nav:ClearRandomAnimName(); nav:AddRandomAnimName({ "idle1", "idle2" })
            nav:SetPosition(1, 0, 1); nav:MoveTo(4, 0, 4); nav:MoveOffSetTo(0, 0, 0)
            local moving = nav:IsCompleteAgent()
            nav:StopNav(); nav:CancelMoveToAndCall(); nav:CancelMoveToAndCallAndStand()
            nav:MoveFromTo(1, 0, 1, 2, 0, 2); nav:Stand(1, 0, 1, 0, 90, 0); nav:StandNow()
            nav:SetCommand(5, Vector3(1, 2, 3), Vector3(4, 5, 6), Vector3(0, 0, 0))
            local pending = nav.needSendCommand
            nav:SendCommand()
            nav:SetUploadRateTime(0.2); nav:SetCircleRateTime(1)
            nav:SetCircleSensitive(1); nav:SetCircleMoveSensitive(1); nav:SetRemoteFixAddDis(1); nav:SetCirCleMoveDisTimes(1)
            nav:PlayAnim("stand"); nav:PlayRandomAnim(); nav:CheckAnimRandomPerUpd()
            nav:SetClickFunc(nil, nil, function() end); nav:SetCamera(nil); nav:SetNavEnable(true)
            local click = nav:AddNavClickComponent(SceneObject("Hall")); click.clickID = 9
            local box = nav:AddObjectComponent(role, "Engine.BoxCollider")
            nav:AddBoxColliderComponent(SceneObject("B")); nav:AddCapsuleColliderComponent(SceneObject("C"))
            nav:AddNavBehaviourComponent(SceneObject("D"))
            nav.mMovingCheckDistance = 3; nav.mObjID = "renamed"; NavBehaviour.UPLOAD_INTERVAL = 0.1
            local rig = SceneObject("Rig"):AddComponent("ChangJingMove")
            rig:SetSpeed(40); rig:SetMax(30); rig:SetMin(-5); rig:SetPosArr({ 1, 2 }); rig:MoveToIndex(1); rig:SetChangeYMove(true)
            rig:AddListener("Sign", function() end, {}); rig:AddListenerWithAttr(SceneObject("S"), "k", function() end, {}); rig:RemoveListener("Sign")
            local scene = SceneObject("Pan"):AddComponent("SceneMove")
            scene:ChangeToXMove(true); scene:ChangeToYMove(false); scene:ChangeToZMove(false); scene:SetMoveAngle(1)
            return moving, pending, nav.needSendCommand, nav.commandType, nav:IsMainRole(), nav:GetAnimPlayingName(), click.clickID,
              box ~= nil, nav:IsDestroy(box), nav.mObjID, (nav:GetFlowCamera() == nil) == (CameraFlow.GetInstance() == nil), nav:GetCircleObj() == nil,
              rig.moveSpeed, rig.max, rig.min, rig.transform.localPosition.z, scene.moveSpeed
            """);
        // Integers return as long and floats as double, hence 5L beside 40.0. The flag
        // needSendCommand goes from true to false across SendCommand. The 2.0 is the rig's local z
        // after MoveToIndex(1) on { 1, 2 }, so that index counts from zero although Lua tables
        // start at one. The script never sets the speed of SceneMove, so 80.0 is its default. The
        // flow camera entry compares two nil checks and therefore holds with or without a
        // CameraFlow present.
        Assert.Equal(new object?[] { true, true, false, 5L, true, "", 9L, true, false, "renamed", true, true, 40.0, 30.0, -5.0, 2.0, 80.0 }, r);
    }

    /// <summary>
    /// Measures the length of the difference instead of testing equality, so rounding in single
    /// precision does not fail the test. The limit of 0.001 applies to the whole vector, not to
    /// each axis.
    /// </summary>
    internal static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Magnitude < 1e-3f, $"expected {expected}, got {actual}");
    [Fact]
    public void MapActorsAreAddedByNameAndDrivenFromLua()
    {
        // A square from -10 to 10 on both axes. The script's destinations (3, 4) and (1, 1) and
        // the point (0, 0) given to PointIsValid all lie inside it, so valid is expected to be
        // true.
        new SceneObject("Map").AddComponent<NavArea2D>().SetPolygons(new[] { new[] { new Vector2(-10f, -10f), new Vector2(10f, -10f), new Vector2(10f, 10f), new Vector2(-10f, 10f) } });
        var cam = new SceneObject("MapCamera");
        // The script looks this component up with GetComponent("Camera") to fill mapCamera and to
        // call StartClickListen, whereas UseEventClickAgent is given the whole object.
        cam.AddComponent<Camera>();
        Lua.SetGlobal("cam", cam);
        // The agents are reached through the behaviour, eventAgent and navAgent from b and
        // fsmAgent from navAgent, so the calls on b come first. Assignments such as b.rotateVecs =
        // b.rotateVecs change nothing and only prove that the field can be both read and written.
        var r = Run("""
            local npc = SceneObject("Npc")
            local b = npc:AddComponent("MapBehavior")
            b:SetRoleType(RoleType.NPC)
            local isNpc = b:IsRoleType(RoleType.NPC)
            b:RotateRole(RoleOrientation.West)
            b:SetCallBack(false, nil, nil, nil, nil, function() end)
            b:SetDestination(Vector2(3, 4)); b:SetRandomMove(); b:StopAutoMove()
            b:PlayAttack(cam.transform); b:OnAttackEnd()
            b:UseEventClickAgent(cam, 0, function() end, nil)
            b:SetAreaListenInfo(SceneObject("Areas"), 0.5, function() end)
            b:UseScreenClickAgent(true, function() end)
            local agent = b.eventAgent
            agent.rayCastDepth = 40; agent.rayLayer = 3; agent.mapBehavior = b; agent.mapCamera = cam:GetComponent("Camera")
            agent:StartClickListen(cam:GetComponent("Camera"), 0, nil, nil)
            agent:StartClickScreenListen(b, false, nil)
            agent:SetAreaListenInfo(nil, 1, nil)
            local nav = b.navAgent
            nav:SetCallBack(true, nil, nil, nil, nil); nav:SetDestination(Vector2(1, 1)); nav:Stop()
            local facing = nav:GetRotateOrien(Vector3(0, 0, 0), Vector3(0, -1, 0))
            local fsm = nav.fsmAgent
            fsm:PlayAnim("stand"); fsm:TranslateState(FSMStat.Stand); fsm:UpdateState()
            local same = fsm:GetBehavior() == nil -- cached when the agent first runs
            b.rotateVecs = b.rotateVecs; b.navAgent = nav; nav.agent = nav.agent; nav.fsmAgent = fsm
            local m = SceneObject("Monster"):AddComponent("MapMonster")
            m:SetCallBack(true, function() end, function() end)
            m:SetRandomBorn(npc.transform)
            local valid = m:PointIsValid(Vector2(0, 0))
            m.target = nil
            local stick = ScrollCircleMap.GetInstance()
            ScrollCircleMap.UPLOAD_INTERVAL = 0.1
            return isNpc, facing, same, valid, fsm:IsPlaying("run"), agent.rayCastDepth, stick == nil or stick.isDraging ~= nil
            """);
        // The 4L is the direction from (0, 0, 0) to (0, -1, 0): counting the RoleOrientation row
        // from zero, North is 0 and South is 4. rayCastDepth was assigned the integer 40 but
        // returns as 40.0 because the field is a float. The last value accepts either no
        // ScrollCircleMap instance or one whose isDraging can be read.
        Assert.Equal(new object?[] { true, 4L, true, true, false, 40.0, true }, r);
    }
}

/*
 * Runs short Lua snippets against the motion components and compares what they return, which shows
 * that the members can be reached from scripts with usable argument and result types. Each row
 * adds its component to a fresh object, calls or sets members and returns the values to check. The
 * groups of MoveGameObject are static, so they are reset before and after each case.
 */
using ClientFramework;
using Engine;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

/// <summary>Every member the motion helpers offer to scripts, reached from Lua.</summary>
public class MotionHelperScriptTests : PanelFixture
{
    public MotionHelperScriptTests() => MoveGameObject.ResetGroups();

    public override void Dispose()
    {
        MoveGameObject.ResetGroups();
        base.Dispose();
    }

    /// <summary>
    /// Lua integers come back as long and Lua floats as double, hence 4L beside 2.0 in the rows.
    /// The field named end is read as m['end'] because end is a Lua keyword.
    /// </summary>
    [Theory]
    [InlineData("local m = go:AddComponent('MoveGameObject') m:StartMove(Vector3(0, 0, 0), Vector3(4, 0, 0), 2) return m.moving, m.time, m['end'].x, m.start.x", true, 2.0, 4.0, 0.0)]
    [InlineData("local m = go:AddComponent('MoveGameObject') m:StartMove(Vector3(0, 0, 0), Vector3(4, 0, 0), 2) m:Stop() m.startTime = 3 return m.moving, m.startTime", false, 3.0)]
    [InlineData("local m = go:AddComponent('MoveGameObject') m:SetGroup(4) MoveGameObject.MoveHierachy(4) return m.groupID", 4L)]
    [InlineData("local m = go:AddComponent('MoveModel') m:SetCount(-100, 0, 2, 12) return m.mMaxCount, m.mMinCount, m.mSpeed, m.mModelCount, m.namePanel", -100.0, 0.0, 2.0, 12L, "HarvelPanel")]
    [InlineData("local m = go:AddComponent('QXAutoMove') m:SetSpeed(3) m:SetOrientation(2) m.nameFuc = 'N' m.mPos = Vector3(1, 2, 3) return m.speed, m.orientation, m.nameFuc, m.mPos.y", 3.0, 2L, "N", 2.0)]
    [InlineData("local m = go:AddComponent('QXAutoMove') m:SetRole({ other }, 1) m:Show(1) m:Close() return m.mPos.x", 0.0)]
    [InlineData("local m = go:AddComponent('MoveBehaviour') m:AddListener('id', nil, nil, nil) m.objID = 'x' return m.objID", "x")]
    [InlineData("local m = go:AddComponent('MoveBehaviour') m:AddListener('id', function(i) hit = i end, function(i) hit2 = i end, function(i) hit3 = i end) m:OnBeginDrag(ev) m:OnDrag(ev) m:OnEndDrag(ev) return hit, hit2, hit3", "id", "id", "id")]
    [InlineData("local m = go:AddComponent('FaceTo') m:SetTarget(other.transform) local a = m.target ~= nil m.target = nil return a, m.target == nil", true, true)]
    [InlineData("local m = go:AddComponent('LookAt') m:SetTarget(other) local a = m.target ~= nil m:SetTarget(nil) return a, m.target ~= nil", true, true)]
    [InlineData("local m = go:AddComponent('UGUIFollowScene') m:StartFollow(other, other, go, other) local a = m.isFollowing m:StopFollow() m:World2UI(other, nil, nil, nil) return a, m.isFollowing, m.roleObj ~= nil, m.sceneObj ~= nil, m.curUI ~= nil, m.parentUI ~= nil, m.uiCamera == nil", true, false, true, true, true, true, true)]
    [InlineData("go:AddComponent('QXCameraManager') return QXCameraManager.Instance ~= nil, QXCameraManager.GetSceneCamera() == nil", true, true)]
    public void ScriptsReachEveryMotionHelperMember(string code, params object[] expected)
    {
        var go = Box("Go", 0, 0, 10, 10);
        var other = new SceneObject("Other");
        // The snippets see these three values under the names go, other and ev.
        var r = Run(code, ("go", go), ("other", other), ("ev", new PointerEvent(null)));
        // A boxed float does not equal a boxed double, so floats are widened before the
        // comparison.
        Assert.Equal(expected, r.Select(v => v is float f ? (double)f : v));
        // QXAutoMove warns about slots it cannot use, and this bare object has no numbered
        // children, so its lines are let through. Other noise fails the row.
        Assert.DoesNotContain(Noise, n => !n.StartsWith("QXAutoMove", StringComparison.Ordinal));
    }
}

/*
 * Checks LuaBehaviour's binding and display operations, from clicks, press tools and toggles to
 * text styles, image arrays, moves and greying out, called from both C# and Lua. The constructor
 * resets the tutorial step state, defines a Lua GuideManager that records reported steps, and adds
 * the behaviour to a screen-filling panel published as the global b. Tests create controls under
 * that panel, bind functions, drive input and frames, then compare the strings that rec recorded
 * and Calls returns. Dispose resets the time scale and the step state, which are static and would
 * otherwise carry over into later tests.
 */
using ClientFramework;
using Engine;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests;

public class LuaBehaviourBindingTests : PanelFixture
{
    private readonly SceneObject _panel;
    private readonly LuaBehaviour _b;

    public LuaBehaviourBindingTests()
    {
        QXGuideStep.ResetForTests();
        Lua.DoString("GuideManager = {} function GuideManager.OnClick(id) rec('guide', id) end");
        // The name P is part of the error texts expected below, such as the one for a control
        // without a Button.
        _panel = new SceneObject("P", CanvasObject.Transform);
        var rt = _panel.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        _b = _panel.AddComponent<LuaBehaviour>();
        Lua.SetGlobal("b", _b);
    }

    public override void Dispose()
    {
        Time.TimeScale = 1f;
        QXGuideStep.ResetForTests();
        base.Dispose();
    }

    private SceneObject Btn(string name, float x, float y, int step = 0) => Control<Button>(name, x, y, step);

    private SceneObject Tgl(string name, float x, float y, int step = 0) => Control<Toggle>(name, x, y, step);

    /// <summary>A 100 × 100 control of the panel, marked with a tutorial step when one is given.</summary>
    private SceneObject Control<T>(string name, float x, float y, int step) where T : Component, new()
    {
        var so = Box(name, x, y, 100, 100, _panel.Transform);
        so.AddComponent<T>();
        // The default step 0 adds no QXGuideStep, which is how a test gets an unmarked control.
        if (step > 0)
        {
            so.AddComponent<QXGuideStep>().stepID = step;
        }
        return so;
    }

    // ---- clicks -------------------------------------------------------------------------------

    [Theory]
    [InlineData("b:AddClick(btn, function(...) rec('click', ...) end)", "click,Btn", true)]
    [InlineData("b:AddClick(btn, function(...) rec('click', ...) end, nil)", "click,Btn", true)]
    [InlineData("b:AddClick(btn, function(go, t) rec('click', go, t.tag) end, { tag = 'panel' })", "click,Btn,panel", true)]
    [InlineData("b:AddClick(btn, function(...) rec('click', ...) end, false)", "click,Btn", false)]
    [InlineData("b:AddClick(btn, function(go, t) rec('click', go, t.tag) end, { tag = 't' }, false)", "click,Btn,t", false)]
    [InlineData("b:AddClick_Old(btn, function(...) rec('click', ...) end)", "click,Btn", true)]
    [InlineData("b:AddClick_Old(btn, function(...) rec('click', ...) end, false)", "click,Btn", false)]
    public void AClickCallsTheFunctionWithTheControlAndItsTableAndTheFlagOnlySwitchesTheShrink(string bind, string expected, bool shrinks)
    {
        // The argument after the function may be a table, nil or a boolean. A nil counts as no
        // table and leaves the shrink on; only false switches it off, whether or not a table comes
        // before it.
        var btn = Btn("Btn", 10, 10);
        Run(bind, ("btn", btn));
        Host.RunFrames(40); // past the press tool's half-second debounce from the start
        Down(50, 50);
        Host.RunFrames(3);
        // Read while the pointer is still down, because the shrink belongs to the press. The 0.99
        // bound accepts a shrink that is still under way.
        Assert.Equal(shrinks, btn.Transform.LocalScale.X < 0.99f);
        Up(50, 50);
        Assert.Equal(new[] { expected }, Calls());
        Assert.NotNull(btn.GetComponent<ButtonSoundPlay>());
        Assert.Empty(Noise);
    }

    [Fact]
    public void BindingTwiceLeavesOneTutorialListenerAndTheSecondFunction()
    {
        var btn = Btn("Btn", 10, 10, step: 4);
        // Template listeners are counted apart from run-time ones. After two bindings this one is
        // still there and not doubled, while the run-time count of 1 is the tutorial hook.
        btn.GetComponent<Button>()!.OnClick.AddTemplateListener(_b, "OnClick");
        _b.AddClick(btn, Fn("rec('first')"));
        _b.AddClick(btn, Fn("rec('second')"));
        Assert.Equal(1, btn.GetComponent<Button>()!.OnClick.ListenerCount);
        Assert.Equal(1, btn.GetComponent<Button>()!.OnClick.TemplateListenerCount);
        Host.RunFrames(40);
        Click(50, 50);
        // The step is reported before the script function runs, and "first" is missing because the
        // second binding replaced it.
        Assert.Equal(new[] { "guide,4", "second" }, Calls());
        Assert.Single(btn.GetComponents<GroupScaleAnim>());
    }

    [Theory]
    [InlineData(1f, 3, 1)]    // 0.05 s apart: inside the gap
    [InlineData(1f, 9, 2)]    // 0.15 s apart
    [InlineData(0f, 9, 2)]    // paused game: the gap runs on real time, so both count
    [InlineData(0f, 3, 1)]
    public void MarkedButtonsReportTheirStepOnceInsideThePanelsGap(float timeScale, int framesBetween, int reports)
    {
        var first = Btn("A", 10, 10, step: 7);
        var second = Btn("B", 200, 10, step: 8);
        _b.AddClick(first, Fn(""));
        _b.AddClick(second, Fn(""));
        Host.RunFrame();
        Time.TimeScale = timeScale;
        Click(50, 50);
        // The subtraction leaves room for frames spent in the clicks themselves: 3 runs one frame
        // here and 9 runs seven, at a sixtieth of a second each.
        Host.RunFrames(framesBetween - 2);
        Click(250, 50); // the gap is the panel's: another button shares it
        var guides = Calls().Where(c => c.StartsWith("guide", StringComparison.Ordinal)).ToArray();
        Assert.Equal(reports, guides.Length);
        // When only one report gets through it must be the first button's, so the gap drops the
        // later click and not the earlier one.
        Assert.Equal("guide,7", guides[0]);
    }

    [Fact]
    public void AStepChangedLaterIsTheOneReportedAndUnmarkedControlsReportNothing()
    {
        var marked = Btn("A", 10, 10, step: 2);
        var plain = Btn("B", 200, 10);
        _b.AddClick(marked, Fn(""));
        _b.AddClick(plain, Fn(""));
        // Changed after binding, so a hook that had captured the number when it was bound would
        // report 2 here instead of 9.
        marked.GetComponent<QXGuideStep>()!.stepID = 9;
        Host.RunFrame();
        Click(50, 50);
        // Forty frames are about 0.67 s, which puts the second click outside the panel's gap; its
        // silence then comes from the missing mark alone.
        Host.RunFrames(40);
        Click(250, 50);
        Assert.Equal(new[] { "guide,9" }, Calls().Where(c => c.StartsWith("guide", StringComparison.Ordinal)));
        // The control has a script function bound and still no OnClick listener: the function is
        // reached by another route, and only the tutorial hook uses OnClick.
        Assert.Equal(0, plain.GetComponent<Button>()!.OnClick.ListenerCount);
    }

    [Fact]
    public void APressToolReportsOncePerReleaseAfterTheReleaseFunction()
    {
        var btn = Btn("Hold", 10, 10, step: 5);
        // The three functions answer the press, the repeat while held and the release. These
        // clicks are too short for a repeat, so "repeat" is never recorded, and the final nil
        // reaches the functions as their table argument.
        Run("b:AddPressClick(btn, function(go, t) rec('down', t) end, function() rec('repeat') end, function(go, t) rec('up', go, t) end, nil)", ("btn", btn));
        Click(50, 50);
        Click(50, 50);
        // No frames are run between the two clicks, yet both report step 5, so the gap that limits
        // marked buttons does not hold back a press tool.
        Assert.Equal(new[] { "down,nil", "up,Hold,nil", "guide,5", "down,nil", "up,Hold,nil", "guide,5" }, Calls());
        // A null repeat function is accepted, and binding again reuses the ButtonPressTool already
        // on the control instead of stacking a second one.
        _b.AddPressClick(btn, Fn(""), null, Fn(""), null);
        Assert.Single(btn.GetComponents<ButtonPressTool>());
    }

    [Fact]
    public void AClickOnAControlWithoutAButtonLogsAndBindsNothing()
    {
        var plain = Box("Plain", 10, 10, 100, 100, _panel.Transform);
        _b.AddClick(plain, Fn("rec('x')"));
        _b.AddClick(null, Fn("rec('x')"));
        _b.AddClick(plain, null);
        // Three calls give one error: a null control or a null function returns before the Button
        // is looked for, so only the first call gets as far as the message.
        Assert.Equal(new[] { "P的预设的Plain对象并没有Button组件" }, LogLines.Errors);
        Assert.Null(plain.GetComponent<GroupScaleAnim>());
    }

    // ---- toggles ------------------------------------------------------------------------------

    [Fact]
    public void AMarkedToggleReportsEveryChangeBeforeTheScriptAndClearingRemovesBoth()
    {
        var tgl = Tgl("T", 10, 10, step: 3);
        Run("b:AddToggle(tgl, function(go, on, t) rec('toggle', go, on, t.k) end, { k = 'tbl' })", ("tgl", tgl));
        var toggle = tgl.GetComponent<Toggle>()!;
        // Set from code and twice in a row with no frame between. Both changes report step 3, so
        // toggles are not held to the gap that marked buttons share.
        toggle.IsOn = true;
        toggle.IsOn = false;
        Assert.Equal(new[] { "guide,3", "toggle,T,true,tbl", "guide,3", "toggle,T,false,tbl" }, Calls());

        // Bound again: still one tutorial hook and one function.
        _b.AddToggle(tgl, Fn("rec('again', (select(2, ...)))"), null);
        toggle.IsOn = true;
        Assert.Equal(new[] { "guide,3", "again,true" }, Calls());

        Run("b:ClearToggleClick(tgl)", ("tgl", tgl));
        toggle.IsOn = false;
        Assert.Empty(Calls());
        Assert.Equal(0, toggle.OnValueChanged.ListenerCount);

        var notToggle = Box("N", 0, 0, 10, 10, _panel.Transform);
        _b.AddToggle(notToggle, Fn(""), null);
        _b.ClearToggleClick(notToggle);
        // One error comes from AddToggle and one from ClearToggleClick, since both look for the
        // Toggle and report its absence with the same text.
        Assert.Equal(2, LogLines.Errors.Count(e => e == "P的预设的N对象并没有Toggle组件"));
    }

    [Fact]
    public void TogglesInAGroupReachTheirOwnFunctions()
    {
        var groupObj = new SceneObject("Group", _panel.Transform);
        var group = groupObj.AddComponent<ToggleGroup>();
        // All three share one name, so bindings kept by name would overwrite each other. The index
        // written into each function tells them apart.
        var tabs = new[] { Tgl("Tab", 10, 10), Tgl("Tab", 120, 10), Tgl("Tab", 230, 10) };
        for (int i = 0; i < tabs.Length; i++)
        {
            var t = tabs[i].GetComponent<Toggle>()!;
            t.Group = group;
            // The second argument is the on flag. The group also switches a toggle off when
            // another goes on, and the test on this flag keeps that change out of the record.
            _b.AddToggle(tabs[i], Fn($"if select(2, ...) then rec('on', {i}) end"), null);
        }
        Host.RunFrame();
        // The tabs cover x 10 to 110, 120 to 220 and 230 to 330, so 150 lands on index 1 and 260
        // on index 2.
        Click(150, 50);
        Click(260, 50);
        Assert.Equal(new[] { "on,1", "on,2" }, Calls());
    }

    // ---- styles, images, moves ----------------------------------------------------------------

    [Fact]
    public void TheTextStyleGoesThroughTheStyleComponentOrLogsItsAbsence()
    {
        var label = Box("Label", 0, 0, 100, 20, _panel.Transform, image: false);
        label.AddComponent<Text>();
        Run("b:SetTextColor(label, 2)", ("label", label));
        Assert.Equal(new[] { "P的预设的Label对象并没有ZuFontColor组件" }, LogLines.Errors);
        // Added only after the failed call, so the same label shows both outcomes and the
        // component is seen to be looked up on each call.
        var style = label.AddComponent<ZuFontColor>();
        _b.SetTextColor(label, 2);
        Assert.Equal((ZuFontColorType)2, style.type);
    }

    [Fact]
    public void AnImageArrayWithShorterNameArraysStopsAtTheShortest()
    {
        var images = Enumerable.Range(0, 3).Select(i => Box("I" + i, 0, 0, 10, 10, _panel.Transform)).ToArray();
        // The dictionary is static and may hold names from earlier tests; clearing it leaves only
        // what the next call adds.
        GameObjectTool.mImageNameDic.Clear();
        // Three objects meet two names in the first array and three in the second. The shortest
        // length is 2, so the third object and 's3' are left out.
        Run("b:SetImageArray(gos, { 'ui/a', 'ui/b' }, { 's1', 's2', 's3' })", ("gos", images));
        Assert.Equal(new[] { "s1", "s2" }, GameObjectTool.mImageNameDic.Values.OrderBy(v => v));
        _b.SetImageArray(null, null, null);
        Run("b:SetImageArray(gos, nil, { 's' })", ("gos", images));
        Assert.Empty(LogLines.Errors);
    }

    [Fact]
    public void AMoveIsStartedOnTheObjectAndStoppedThroughThePanel()
    {
        var badge = Box("Badge", 0, 0, 10, 10, _panel.Transform);
        badge.Transform.LocalPosition = Vector3.Zero; // a move starts wherever the object is
        Run("b:MoveGameObject(badge, Vector3(0, 0, 0), Vector3(60, 0, 0), 1)", ("badge", badge));
        // Thirty frames are half of the one-second move from x 0 to x 60, which puts the badge at
        // 30.
        Host.RunFrames(30);
        Assert.Equal(30f, badge.Transform.LocalPosition.X, 2);
        Run("b:StopMoveGameObject(badge) b:StopMoveGameObject(nil) b:MoveGameObject(nil, Vector3(0, 0, 0), Vector3(1, 0, 0), 1)", ("badge", badge));
        // A move still running would cover another 10 units in these ten frames and reach 40, so
        // an unchanged 30 shows that it stopped.
        Host.RunFrames(10);
        Assert.Equal(30f, badge.Transform.LocalPosition.X, 2);
        Assert.Single(badge.GetComponents<MoveGameObject>());
    }

    // ---- greying out --------------------------------------------------------------------------

    private (SceneObject Root, Image RootImage, Image Child, Image Custom, Outline Outline) GrayTree()
    {
        // Each node shows one rule of greying: the root is plain, Child starts unhittable and
        // carries an outline, and Custom has a material of its own.
        var root = Box("Root", 0, 0, 100, 100, _panel.Transform);
        var child = Box("Child", 0, 0, 50, 50, root.Transform);
        child.GetComponent<Image>()!.RaycastTarget = false;
        var custom = Box("Custom", 0, 0, 50, 50, root.Transform);
        custom.GetComponent<Image>()!.Material = new Material(Shader.Find("Custom/UI/OutlineEx")!, "own");
        var outline = child.AddComponent<Outline>();
        return (root, root.GetComponent<Image>()!, child.GetComponent<Image>()!, custom.GetComponent<Image>()!, outline);
    }

    [Fact]
    public void GreyingGivesDefaultGraphicsTheGreyMaterialAndRestoringMakesTheSubtreeHittable()
    {
        var (root, rootImage, child, custom, outline) = GrayTree();
        Run("b:SetGray(root, true)", ("root", root));
        Assert.Same(LuaBehaviour.m_grayMat, rootImage.Material);
        Assert.Same(LuaBehaviour.m_grayMat, child.Material);
        // Greying swaps only the default material, so a graphic with its own keeps it.
        Assert.Equal("own", custom.Material!.Name);
        Assert.True(rootImage.RaycastTarget);
        Assert.False(child.RaycastTarget);
        Assert.False(outline.Enabled);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), outline.EffectColor);

        // Taking clicks away reaches Custom too, although its material is left alone: the two
        // effects are decided separately.
        _b.SetGray(root, true, canClick: false);
        Assert.False(rootImage.RaycastTarget);
        Assert.False(custom.RaycastTarget);

        _b.SetGray(root, false);
        Assert.True(rootImage.UsesDefaultMaterial);
        Assert.True(child.UsesDefaultMaterial);
        Assert.True(child.RaycastTarget); // not clickable before, clickable now
        Assert.True(outline.Enabled);
    }

    [Fact]
    public void GreyingOnlyTheRootLeavesTheChildrenAndAGreyedButtonTakesNoClickWhenAsked()
    {
        var (root, rootImage, child, _, outline) = GrayTree();
        // The third argument is canClick and the fourth says whether the children are greyed too.
        // With the fourth false only the root changes its material.
        Run("b:SetGray(root, true, false, false)", ("root", root));
        Assert.Same(LuaBehaviour.m_grayMat, rootImage.Material);
        Assert.True(child.UsesDefaultMaterial);
        Assert.True(outline.Enabled); // canClick false switches it on; no passing to children leaves it so

        var btn = Btn("Btn", 200, 200);
        _b.AddClick(btn, Fn("rec('click')"));
        _b.SetGray(btn, true, false);
        // The wait outlasts the half-second debounce, so the missing click can only come from the
        // greying. The same wait before the second click lets that one through.
        Host.RunFrames(40);
        Click(250, 250);
        Assert.Empty(Calls());
        _b.SetGray(btn, false, true);
        Host.RunFrames(40);
        Click(250, 250);
        Assert.Equal(new[] { "click" }, Calls());
    }

    /// <summary>The members of the bindings not reached from Lua above, and a wrong argument type.</summary>
    [Theory]
    [InlineData("b:SetImage(img, 'ui/a', 's1') b:SetImageNativeSize(img, 'ui/a', 's2') b:SetRawImage(img, 'ui/a', 's3') b:SetWWWImage(img, 'http://x/y.png') return 1", 1L)]
    [InlineData("b:SetImageColor(img, Color(1, 0, 0, 1)) local c1 = img:GetComponent('Image').color.g b:SetImageColor(img, 0, 1, 0, 1) return c1, img:GetComponent('Image').color.g", 0.0, 1.0)]
    [InlineData("b:SetGray(img, true) return LuaBehaviour.m_grayMat ~= nil", true)]
    [InlineData("local ok, err = pcall(b.AddClick, b, 'x', 1) return ok, string.find(err, 'AddClick', 1, true) ~= nil", false, true)]
    [InlineData("local ok, err = pcall(b.SetGray, b, img, 'yes') return ok, string.find(err, 'SetGray', 1, true) ~= nil", false, true)]
    public void ScriptsReachTheImageMembersAndWrongTypesNameTheOperation(string code, params object[] expected)
    {
        // The pcall rows pass a wrong type and look for the operation's name in the error text;
        // the true given to string.find makes it a plain search instead of a pattern.
        var img = Box("Img", 0, 0, 10, 10, _panel.Transform);
        var r = Run(code, ("img", img));
        // Floats are widened to double to equal literals such as 0.0 and 1.0 in the rows; other
        // values, such as the integer 1, are compared as they come.
        Assert.Equal(expected, r.Select(v => v is float f ? (double)f : v));
    }

    [Fact]
    public void ADestroyedObjectFromLuaMakesEachOperationDoNothing()
    {
        var img = Box("Gone", 0, 0, 10, 10, _panel.Transform);
        img.AddComponent<Button>();
        Lua.SetGlobal("gone", img);
        // The Lua global still refers to the object after this, so the script passes a dead object
        // and not nil, which is a separate case for each operation.
        EngineObject.DestroyImmediate(img);
        var r = Run("""
            b:AddClick(gone, function() end) b:AddToggle(gone, function() end, nil) b:ClearToggleClick(gone)
            b:SetGray(gone, true) b:SetTextColor(gone, 1) b:MoveGameObject(gone, Vector3(0, 0, 0), Vector3(1, 0, 0), 1)
            b:StopMoveGameObject(gone) b:SetImageArray({ gone }, { 'a' }, { 'b' })
            GameObjcectTool.SetTMPText(gone, 'x') GameObjcectTool.CalReference(gone) GameObjcectTool.SetMaxParticles(gone, 1)
            CSLuaTool.ScaleParticles(gone, 2) CSLuaTool.SetParentZero(gone, gone)
            return GameObjcectTool.IsDestroy(gone)
            """);
        // The value comes from the script's last statement, so getting it also shows that no
        // earlier call raised a Lua error and cut the script short.
        Assert.Equal(new object?[] { true }, r);
        Assert.DoesNotContain(LogLines.Entries, e => e.Type == LogType.Exception);
    }
}

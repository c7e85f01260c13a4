/*
 * Pins down which members of the UI classes Lua can reach, and then proves that many of those
 * classes work when a script builds and calls them. The theory hands each row of Classes to the
 * inherited CheckTable. The fact is separate: it publishes a few C# objects as Lua globals, runs
 * one long script through the inherited Run, and reads back a single string that lists the failed
 * cases. The table and the script share no data, so a class added to one is not covered by the
 * other. Globals have to be set before Run, because the script reads them while it executes.
 */
using Engine;
using Engine.UI;
using Xunit;

namespace ClientFramework.Tests.Exposure;

/// <summary>What scripts reach of the script-driven panels, lists, widgets, text styles, tweens, tools and guide steps.</summary>
public class UiExposureTests : ExposureFixture
{
    /// <summary>
    /// Each row pairs a Lua class name with its member names, split by spaces or, in the raw
    /// strings, by line breaks too. Members the script below assigns, such as interval and
    /// segements, carry a trailing "!", while methods such as Stop and enum values such as Vertical
    /// do not. Spelling is part of the contract: scripts write alpahThreshold exactly as listed. An
    /// empty list does not mean that nothing is reachable: FlipPageCircularScrollView has one, yet
    /// the script sets its m_Row, a name listed under UICircularScrollView.
    /// </summary>
    public static TheoryData<string, string> Classes => new()
    {
        // The development tools' counter and translation-id report.
        // Engine events and pointer data the widgets hand to scripts, under the engine's names.
        { "EngineEvent", "AddListener Invoke ListenerCount RemoveAllListeners" },
        { "PointerEvent", "button clickCount delta dragging pointerDrag pointerEnter pointerId pointerPress position pressPosition scrollDelta" },
        { "PointerButton", "Left Right Middle" },
        { "BondImages", "SetAlpahThreshold alpahThreshold!" },
        { "ButtonPressTool", "AddNewbieGuideClick AddPressClick OnPointerDown OnPointerUp interval! Press" },
        { "CardData", "CardPositionNum! CardRectTransform! imageID!" },
        { "ChangeNumber", "PlayAni Stop" },
        { "CircleImage", "IsRaycastLocationValid accurateRaycast! segements! showPercent!" },
        { "CircleOutline", "circleCount! firstSample! sampleIncrement!" },
        { "CustomStencil", "SetAllStencilOn SetGrayMod SetStencilOnByCount Submit _grayOn! _stencilOnOff! _stencilRadius!" },
        { "DragImagePosTool", "AddListener AddVariables SetCanDrag SetDragingCallInterval cds! dragingCallInterval! isCanDrag!" },
        { "e_Direction", "Horizontal Vertical" },
        { "EventTriggerListener", """
            Get SetSlot onBeginDrag! onClick! onDown! onDrag! onEndDrag! onEnter! onExit! onRefreshSelect! onScroll!
            onSelect! onUp! OnPointerEnter OnPointerExit OnDrag OnPointerDown OnPointerUp OnPointerClick OnSelect OnScroll
            OnUpdateSelected OnBeginDrag OnEndDrag VoidDelegate VectorDelegate
            """ },
        { "ExpandCircularScrollView", """
            ClearCell DisposeAll GetCellLine Init InitWithLua OnClickExpand ShowList m_BackgroundMargin! m_ExpandButton!
            m_IsExpand!
            """ },
        { "ExpandTipsCircularScrollView", "" },
        { "FlipPageCircularScrollView", "" },
        { "FPSCounter", "GetInstance SetIsShow Show" },
        { "LocalizationTool", "OnGUI TranslateIDUse! Use" },
        { "GameObjectTool", """
            CalMovePos ChangeLayer ChangeOrientation ChangeTotalLayer CheckExistEffectInFightRole Distance ExistChild
            FaceTo Find FindChild FromToRotation GetAniTime GetChild GetRectTransformLength GetTextPreferre GetVector
            InstantiateFightModel IsDestroy IsGPU IsPlayingAni LookAt ParticleScaler PlayAni PlayMovie PlayerAniByTime
            Quit ReplaceString Rotate SetBloomThreshold SetFightRoleUI SetImage SetImageColor SetImageGray
            SetImageNativeSize SetMaskOrRectMask2D SetParent SetParticleImage SetRawImage SetRectTransformLength
            SetRoleScale SetVector SetWWWImage SplitStringToVector SplitTime StopAni TransformPoint Translate gray!
            mFightRoleUI! mImageNameDic!
            """ },
        { "GroupFadeInOutTool", "AddGroup FadeInOut UpdateTime playAutomatically!" },
        { "GroupScaleAnim", """
            Add AddClick OnPointerClick OnPointerDown OnPointerUp Remove SetScale SetTime _uiCamera! _uiRaycast! groupGo!
            mainGo!
            """ },
        { "IrregularRaycastMask", "IsRaycastLocationValid alpahThreshold!" },
        { "LuaBehaviour", """
            AddClick AddClick_Old AddComp AddDragOnValueChangeEvent AddOnDisableHandle AddOnEnableHandle AddPressClick
            AddToggle ClearClick ClearToggleClick IsDestroy Load MoveGameObject OnBtnDown OnBtnUp RemoveBtnDown
            RemoveBtnUp RemoveClick Save SetGray SetImage SetImageArray SetImageColor SetImageNativeSize
            SetMaterialGary SetOutlineWidth SetRawImage SetSkeletonAnimationDataAsset SetSkeletonAnimationName
            SetSkeletonGraphicAnimationName SetSkeletonGraphicColor SetSkeletonGraphicDataAsset
            SetSkeletonRendererDataAsset SetSprite SetSpriteNativeSize SetText SetTextAutoSize SetTextColor
            SetTextFontSize SetWWWImage StopMoveGameObject abName! assetObj! m_grayMat! textureABName!
            """ },
        { "ModifiedShadow", "ModifyMesh" },
        { "MoveImageFillAmount", "Reset SetFillAmount StartMove end! image! isMoving! start! startTime! time!" },
        { "QXBroadBarScroll", "AddListener moveSpeed!" },
        { "QXGuideStep", "GetRT OnClick Register Remove TotalStep! stepID!" },
        { "QXListManager", "ScrollView! VCValueChanged group! prefab_item! scroRect!" },
        { "QXLoopDrag", """
            AddUpdItemInfo Dequals ForceResetAll ListHasToggle! LoadPrefab OnPanelBack ReSetAll SetChildName
            SetInitParameters SetStartPosition SetToggleIndex SetTogglePath SetmaxIndex UpdCurrentPanel arrangeType!
            container! deltaMove! mask! spacing!
            """ },
        { "QXScrollRect", """
            AddOnBeginDragListener AddOnDragListener AddOnEndDragListener AddOnScrollListener OnBeginDrag OnDrag OnEndDrag
            OnScroll onEndDrag!
            """ },
        { "QXShieldedWordManager", "CheckShieldedWord GetInstance HasLoad LoadShieldedWord" },
        { "ScrollDragPosition", """
            AddCallBack AddPagePos ClickLeft ClickRight ItemWidth! OnBeginDrag OnEndDrag SetMaxCount SetStartPos
            contanier! mCallBackName! startPos!
            """ },
        { "TextAlign", "AddTexts mIsBack! mSpacing! mTexts!" },
        { "TextBreaking", "Format SetCantBreakLinePattern SetRichTextPattern SetTextWidthOffset mTextWidthOffset! textToReformat!" },
        { "TransformOperateType", """
            Position Rotation EulerAngles LocalPosition LocalRotation LocalEulerAngles LocalScale RTPosition RTSizeDelta
            RTPivot
            """ },
        { "UIBtnCloud", "AddClick SetTouchMinAndMaxValue interval! invokeOnce! m_scale! onClick! onPress!" },
        { "UICircularScrollView", """
            DisposeAll GetRange Init InitWithLua JumpPos JumpPosFromZero JumpPosScale OnBeginDrag OnDrag OnEndDrag
            RefreshCell RestoreScale ScaleCheck SetLuaScaleIndexFunc SetRefreshCellLimit SetRefreshMaxLimit
            SetRefreshTimeLimit SetScale SetScaleIndexFunc SetScalePath SetUseRefreshLimit ShowList UpdateList UpdateSize
            m_CellGameObject! m_CellLimit! m_Direction! m_IsLoopMode! m_IsScaleMode! m_IsShowArrow! m_MaxLimit!
            m_PointingEndArrow! m_PointingFirstArrow! m_Row! m_ScaleIndex! m_ScalePath! m_ScaleValue! m_Spacing!
            m_TimeLimit! m_UseRefreshLimit!
            """ },
        { "UIEventSystem", "OnDrag SetModule" },
        { "UINumberChangeTween", "SetClose StartNumberTween m_scaleCurve!" },
        { "UISliderTween", "AddPercent Clear Init SetPercent SetSlider m_onFinishOwnSlider! m_onFinishTween!" },
        { "WbImageColor", "SetBright SetBrightColor SetDardColor SetDark SetRaycastTarget StartGradient StopGradient bright! dark! image!" },
        { "WbSingleScrollRect", "AddOnEndDragListener OnBeginDrag OnDrag OnEndDrag OnScroll" },
        { "XuYuanXuanZhuan", """
            AddAutoRotateListener AddBTClickListener KaPaiClick SetKaPai SetSelectKapaiState mDelayContinueTime!
            mFingerOffstSpeed! mPositionYOffset! mRadius! mReturnSelfSpeed! mRotateSpeed! mScaleOffset!
            """ },
        { "ZuFontColor", """
            InitTextSize SetLRGradientColor SetOutlineEx SetOutlineInsideColor SetOutlineOutsideColor SetShadowColor
            SetTBGradientColor SetTextColor SetType SetTypeOnEditor SetTypeOnLua m_OpenSetSize! type!
            """ },
        { "ZuFontColorType", """
            None _1 _2 _3 _4 _5 _6 _7 _8 _9 _10 _11 _12 _13 _14 _15 _16 _17 _18 _19 _20 _21 _22 _23 _24 _25 _26 _27 _28
            _29 _30 _31 _32 _33 _34 _35 _36 _37 _38 _39 _40 _41 _42 _43 _44 _45 _46 _47 _48 _49 _50 _51 _52 _53 _54 _55
            _56 _57 _58 _59 _60 _61 _62 _63 _64 _65 _66 _67 _68 _69 _70 _71 _72 _73 _74 _75 _76 _77 _78 _79 _80 _81 _82
            _83 _84 _85 _86 _87 _88 _89 _90 _91 _92 _93 _94 _95 _96 _97 _98 _99 _100 _101 _102 _103 _104 _105 _106 _107
            _108 _109 _110 _111 _112 _113 _114 _115 _116 _117 _118 _119
            """ },
    };

    /// <summary>
    /// xUnit reads Classes by name and makes a separate case of each row, so a failure names the
    /// class it belongs to and the other rows still run. The two strings bind by position, Lua name
    /// first and member list second. The body asserts nothing itself; the result is whatever
    /// CheckTable decides.
    /// </summary>
    [Theory]
    [MemberData(nameof(Classes))]
    public void EveryListedMemberAndNothingElseIsReachable(string luaName, string members) => CheckTable(luaName, members);

    /// <summary>Each component is added by its script name to a canvas object and called once through the binding.</summary>
    [Fact]
    public void OneRealCallPerClass()
    {
        // Common parent for the case objects. The Lua loop gives each of them a RectTransform,
        // hangs it under this transform and adds an Image, and only then adds the component under
        // test, so that a widget finds a canvas above it and a graphic beside it when it is
        // created.
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        // The script indexes canvas.transform on its first pass through the loop, outside the
        // pcall that guards the case function. Were this global missing, the error would stop the
        // whole script instead of being noted as one failed case.
        Lua.SetGlobal("canvas", canvas);
        // CardData is not added by name like the components, so a ready-made one is passed in. The
        // script only reads CardPositionNum and expects 4, which shows that a value written in C#
        // is seen unchanged from Lua.
        Lua.SetGlobal("card", new CardData { CardPositionNum = 4 });
        // One event object serves both listener calls in the script, OnPointerClick and
        // OnPointerDown. The callbacks there use the listening object they are handed, not the
        // event, so it needs no position or button.
        Lua.SetGlobal("pointer", new PointerEvent(null));
        // The answer is recorded here instead of being assumed. The script asks the same instance
        // again and compares, so the check holds whether or not the word list is loaded when this
        // test runs. It tests the path through the binding, not the loading.
        Lua.SetGlobal("wordsLoaded", QXShieldedWordManager.GetInstance().HasLoad());
        // Each case holds a class name, a function given the object and its new component, and the
        // expected result. For CircleImage the function sets segements to 12, reads it back and
        // must return 12. The pcall turns an error inside the function into one entry in failed,
        // and the loop goes on; errors while the object is being built are not caught.
        // ModifiedShadow is the odd one: it passes nil on purpose and succeeds only if ModifyMesh
        // raises an error that mentions 'mesh'. Expected values compare with Lua equality, so 5
        // and 5.0 match.
        var failures = Run("""
            local cases = {
            { "BondImages", function(o, c) c.alpahThreshold = 0.5 return c.alpahThreshold end, 0.5 },
            { "ButtonPressTool", function(o, c) c.interval = 0.5 return c.interval end, 0.5 },
            { "ChangeNumber", function(o, c) c:Stop() return true end, true },
            { "CircleImage", function(o, c) c.segements = 12 return c.segements end, 12 },
            { "CircleOutline", function(o, c) c.circleCount = 3 return c.circleCount end, 3 },
            { "CustomStencil", function(o, c) c:SetGrayMod(true) return c._grayOn end, true },
            { "DragImagePosTool", function(o, c) c:SetCanDrag(false) return c.isCanDrag end, false },
            { "ExpandCircularScrollView", function(o, c) c.m_IsExpand = true return c.m_IsExpand end, true },
            { "ExpandTipsCircularScrollView", function(o, c) c.m_Row = 2 return c.m_Row end, 2 },
            { "FlipPageCircularScrollView", function(o, c) c.m_Row = 3 return c.m_Row end, 3 },
            { "GroupFadeInOutTool", function(o, c) c.playAutomatically = false return c.playAutomatically end, false },
            { "GroupScaleAnim", function(o, c) c.mainGo = o return c.mainGo == o end, true },
            { "IrregularRaycastMask", function(o, c) c.alpahThreshold = 0.25 return c.alpahThreshold end, 0.25 },
            { "LuaBehaviour", function(o, c) c.abName = 'ui/a' return c.abName end, 'ui/a' },
            { "ModifiedShadow", function(o, c) local ok, err = pcall(c.ModifyMesh, c, nil) return not ok and err:find("'mesh'", 1, true) ~= nil end, true },
            { "MoveImageFillAmount", function(o, c) c.time = 2 return c.time end, 2.0 },
            { "QXBroadBarScroll", function(o, c) c.moveSpeed = 5 return c.moveSpeed end, 5.0 },
            { "QXGuideStep", function(o, c) c.stepID = 7 return c.stepID end, 7 },
            { "QXListManager", function(o, c) c.group = nil return c.group == nil end, true },
            { "QXLoopDrag", function(o, c) c.spacing = 4 return c.spacing end, 4.0 },
            { "QXScrollRect", function(o, c) c:AddOnScrollListener(function() end) return true end, true },
            { "ScrollDragPosition", function(o, c) c.ItemWidth = 100 return c.ItemWidth end, 100.0 },
            { "TextAlign", function(o, c) c.mSpacing = 2 return c.mSpacing end, 2.0 },
            { "TextBreaking", function(o, c) c.mTextWidthOffset = 1 return c.mTextWidthOffset end, 1.0 },
            { "UIBtnCloud", function(o, c) c.invokeOnce = true return c.invokeOnce end, true },
            { "UICircularScrollView", function(o, c) c.m_Row = 2 return c.m_Row end, 2 },
            { "UIEventSystem", function(o, c) c:SetModule('Drags') return true end, true },
            { "UINumberChangeTween", function(o, c) c:SetClose() return true end, true },
            { "UISliderTween", function(o, c) c:Clear() return true end, true },
            { "WbImageColor", function(o, c) c:StopGradient() return true end, true },
            { "WbSingleScrollRect", function(o, c) c:AddOnEndDragListener(function() end) return true end, true },
            { "XuYuanXuanZhuan", function(o, c) c.mRadius = 100 return c.mRadius end, 100.0 },
            { "ZuFontColor", function(o, c) c.m_OpenSetSize = true return c.m_OpenSetSize end, true },
            }
            local failed = {}
            for _, case in ipairs(cases) do
                local o = SceneObject(case[1])
                o:AddComponent("RectTransform")
                o.transform:SetParent(canvas.transform, false)
                o:AddComponent("Image")
                local c = o:AddComponent(case[1])
                local ok, got = pcall(case[2], o, c)
                if c == nil or not ok or got ~= case[3] then failed[#failed + 1] = case[1] .. ": " .. tostring(got) end
            end
            local listener = EventTriggerListener.Get(SceneObject("Listened"))
            local panel = { tag = "panel" }
            listener.onClick = EventTriggerListener.VoidDelegate(function(self, go) clicked = self.tag .. go.name end, panel)
            listener:OnPointerClick(pointer)
            local plain = function(go) downed = go.name end
            listener.onDown = EventTriggerListener.VoidDelegate(plain)
            listener:OnPointerDown(pointer)
            if clicked ~= "panelListened" or downed ~= "Listened" or listener.onDown ~= plain or type(listener.onClick) ~= "userdata" then
                failed[#failed + 1] = "EventTriggerListener"
            end
            local tool = SceneObject("Presser"):AddComponent("ButtonPressTool")
            tool:AddNewbieGuideClick(ButtonPressTool.Press(function() pressed = true end))
            if not GameObjectTool.IsDestroy(nil) then failed[#failed + 1] = "GameObjectTool" end
            if QXShieldedWordManager.GetInstance():HasLoad() ~= wordsLoaded then failed[#failed + 1] = "QXShieldedWordManager" end
            if card.CardPositionNum ~= 4 then failed[#failed + 1] = "CardData" end
            if e_Direction.Vertical ~= 1 or TransformOperateType.LocalScale ~= 6 or ZuFontColorType._3 ~= 3 then
                failed[#failed + 1] = "enums"
            end
            return table.concat(failed, "; ")
            """);
        // The script joins its failures with "; ", so an empty string means that each check held,
        // and a mismatch prints the failing names. The listener checks rest on two forms of
        // VoidDelegate. With a table as second argument the callback gets it first, so "panel" and
        // "Listened" give "panelListened"; without one it gets only the object, and reading onDown
        // returns the same Lua function, while onClick reads back as userdata. The enum check
        // fixes numbers too: Vertical is 1, LocalScale is 6 and _3 is 3.
        Assert.Equal("", failures[0]);
    }
}

using Xunit;

namespace ClientFramework.Tests.Exposure;

/// <summary>What scripts reach of the script-driven panels, lists, widgets, text styles, tweens, tools and guide steps.</summary>
public class UiExposureTests : ExposureFixture
{
    public static TheoryData<string, string> Classes => new()
    {
        { "BondImages", "SetAlpahThreshold alpahThreshold!" },
        { "ButtonPressTool", "AddNewbieGuideClick AddPressClick OnPointerDown OnPointerUp interval!" },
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
            OnUpdateSelected OnBeginDrag OnEndDrag
            """ },
        { "ExpandCircularScrollView", """
            ClearCell DisposeAll GetCellLine Init InitWithLua OnClickExpand ShowList m_BackgroundMargin! m_ExpandButton!
            m_IsExpand!
            """ },
        { "ExpandTipsCircularScrollView", "" },
        { "FlipPageCircularScrollView", "" },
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
            AddComp AddDragOnValueChangeEvent AddOnDisableHandle AddOnEnableHandle ClearClick IsDestroy Load OnBtnDown
            OnBtnUp RemoveBtnDown RemoveBtnUp RemoveClick Save SetMaterialGary SetOutlineWidth SetSkeletonAnimationName
            SetSkeletonGraphicAnimationName SetSkeletonGraphicColor SetSprite SetSpriteNativeSize SetText SetTextAutoSize
            SetTextFontSize abName! assetObj! textureABName!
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

    [Theory]
    [MemberData(nameof(Classes))]
    public void EveryListedMemberAndNothingElseIsReachable(string luaName, string members) => CheckTable(luaName, members);
}

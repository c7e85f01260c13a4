/*
 * Pins down exactly which battle classes and members Lua scripts can reach. Each row of Classes
 * pairs a Lua class name with its member list, and the theory passes the rows one by one to
 * CheckTable in the base fixture. The comparison runs both ways, so adding, removing or renaming a
 * battle binding needs the matching change here. ExposureCoverageTests reads the same rows and
 * requires a class name to occur only once across all the tables it gathers. Methods are not
 * called here; the checks concern names, whether a value can be set, and access to static members
 * and enum values.
 */
using Xunit;

namespace ClientFramework.Tests.Exposure;

/// <summary>What scripts reach of the battle facade, its caches, fight-time playback and timers, shakes and line effects.</summary>
public class BattleExposureTests : ExposureFixture
{
    /// <summary>
    /// Lists are split at spaces and line breaks only, so layout and order are free, but a tab
    /// would become part of a name. Matching is case-sensitive and takes the bound spelling as it
    /// stands, as in SpwanEffectInFightRole. The "!" belongs to the entry: if "delay!" in DelayData
    /// lost it, the test would report "delay" as missing and "delay!" as not in the table. An empty
    /// list, as for RoleBehaviour, still requires the class to be bound but allows it no members. A
    /// name repeated within one list goes unnoticed, because the entries become a set.
    /// </summary>
    public static TheoryData<string, string> Classes => new()
    {
        { "AutoDestroy", """
            Release ReleaseAll SetDelayTime SetFightObjId SetName SetType mEffectName!
            """ },
        { "AutoDestroyType", """
            Camera Effect None
            """ },
        { "AnimationHelper", """
            SetSpeed
            """ },
        { "AnimationManager", """
            Add GetCurSpeed GetInstance Init Remove SetSpeed
            """ },
        { "DelayCameraData", """
            Trigger new
            """ },
        { "DelayData", """
            IsFinished IsTrigger delay! duration! effectLayer! eularAnglesX! eularAnglesY! eularAnglesZ! gameObjectID! isShow!
            name! orientation! parent! releaseID! startTime! useEularAngles!
            """ },
        { "DelayEffectData", """
            Trigger new
            """ },
        { "EffectRootType", """
            Head HeadWorld HeadWorldFollow Hit HitQua01 HitQua01World HitWorld Root RootArea RootAreaWorld RootWorld RootWorldYZero
            """ },
        { "FightSpawnObj", """
            Destroy Find Release SetUse mEffectRoot! mId! mIsUse! mMasterID! mName! mObj! mReleaseID! new
            """ },
        { "PetrifactionEffect", """
            Modify Resume
            """ },
        { "TransparentEffect", """
            Modify Resume SetAlpha
            """ },
        { "ParticleSystemHelper", """
            SetSpeed
            """ },
        { "ParticleSystemManager", """
            Add GetCurSpeed GetInstance GetMaxParticlesExclude GetMaxParticlesLimit Init Remove SetMaxParticlesExclude
            SetMaxParticlesLimit SetSpeed mMaxParticlesExclude! mMaxParticlesLimit!
            """ },
        { "ChangeModelSkin", """
            AppendMat DeleteMat ModifyMatColor ReplaceMat ResetMat RestoreMat
            """ },
        { "ModifyMaterialRGB", """
            FindAllMeterial Modify Restore datas!
            """ },
        { "ModifyRGBData", """
            b! g! mat! r!
            """ },
        { "WoundEffect", """
            DestroyImmediate FixedUpdate mDelTime!
            """ },
        { "WoundRoleEffect", """
            DestroyImmediate FixedUpdate SetCamp SetRole mCampID! mDelTime! mEuler! mParents! mPoss! mRoles!
            """ },
        { "CampType", """
            Enemy My
            """ },
        { "AutoSortEffect", """
            Sort needShelter! width!
            """ },
        { "FightBaseObj", """
            Destroy Find Release SetUse
            """ },
        { "FightPoolCounts", """
            Cameras CamerasInUse Effects EffectsInUse LiveMaterials LiveMeshes Roles RolesInUse
            """ },
        { "FightRoleCacheObj", """
            AddFightRolePathObj Destroy EqualPath Find Release SetUse farawayPos! m_FightRole! m_ID! m_IsUse! m_Model!
            m_Name! m_Path! m_RoleRotation! m_RoleScale! m_Scale! new
            """ },
        { "FightRolePathObj", """
            Get GetAutoSortEffect GetBehaviour GetHUDTextFactory Update mAutoSortEffect! mBehaviour! mCampType! mHUDTextFactory!
            mHitObjs! mObjs! new
            """ },
        { "FightRolePathType", """
            Blood Head HeadFollow Hit HitQua01 Hud Max Parent Role Root UI
            """ },
        { "RoleBehaviour", "" },
        { "FightCacheManager", """
            AddCameraRes AddCameraResidents AddEffectRes AddEffectResidents AddModelRes AddModelResidents AddSpriteRes
            AddSpriteResidents Check GetCameraAsset GetEffectAsset GetInstance GetModelAsset GetSpriteAsset
            HasCameraAsset HasEffectAsset HasModelAsset HasSpriteAsset RemoveCameraResidents RemoveEffectResidents
            RemoveModelResidents RemoveSpriteResidents SetAssetCacheCameraCount SetAssetCacheEffectCount
            SetAssetCacheModelCount SetSpriteAssetCacheCount
            """ },
        { "FightDrawData", """
            drawTime! startTime!
            """ },
        { "FightGameObjectManager", """
            ChangeCameraLayer ChangeEffectLayer ChangeLayer ChangeRoleLayer ClassifyEffectLayer Continue ContinueTime
            CreateLog DebugEffect! DebugModel! DeltaTime DestroyAll DrawCircle EndLog GetInstance GetModelParent
            GetRandomNum GetResMgr GetVectorOrientation Init IsPause IsStopTime Pause ReleaseAll SetCacheCameraCount
            SetCacheEffectCount SetCacheModelCount SetCameraCullingMask SetCameraUnCullingMask SetDrawCamera
            SetEffectActive SetFightRoleArrLookAtCamera SetFightRoleDie SetFightRoleHP SetFightRoleLookAtCamera
            SetFightRoleRespawn SetHighLightToFightEffect SpeedRate! StartASkill StopTime TimeScale! WriteLog
            AddFightRoleObj CreateModel GetFightRole GetFightRoleBehaviour GetFightRoleCache GetFightRoleHUDTextFactory
            GetFightRoleObj GetModel ReleaseModel SetFightRoleUsed SetMoScale SetSpeed SpawnModel
            AddFightRoleBuffEffect AddLineEffect AddLineEffectWithNewComponent CreateEffect GetEffect PreCreateEffect PreloadEffect
            ReleaseCamera ReleaseEffect RemoveFightRoleBuffEffect RemoveLineEffect SetEffectScale SetRoleMasterEffectLayer
            SpawnEffect SpawnEffectAutoDestroy SpawnEffectAutoDestroyInWorldPlace SpawnEffectInParent SpawnEffectInWorldPlace
            SpwanEffectInFightRole SpwanEffectInFightRoleByDelay SpwanEffectInFightRoleByLua
            CreateCamera GetCamera PreCreateCamera SpawnCamera SpawnCameraAutoDestroy SpawnCameraAutoDestroyInWorldPlace
            SpawnCameraInParent SpawnCameraInWorldPlace SpwanCameraInFightRole SpwanCameraInFightRoleByDelay SpwanCameraInFightRoleByLua
            SetFightRoleBlinkRed SetFightRoleGhost SetFightRolePetrifaction SetFightRoleTransparent
            ResumeFightRoleShaderTexture SetFightRoleShaderTexture SetMoAppendMat SetMoModifyMatColor SetMoRemoveMat SetMoReplaceMat
            SetMoResetMat SetMoRestoreMat
            blackTexture! cameraRoot! effectRoot! mDrawTexture! mEffectPreloadCount! mIsEffectPreload!
            mPetrifactionMat! modelRoot!
            """ },
        { "HUDTextFactory", """
            Create DEBUG! Despawn InitFactory Release TOTAL_COUNT! TweenBuff TweenCrit TweenHealth TweenHurt TweenImage
            mPrefab!
            """ },
        { "LineEffect", """
            SetParam SetTransform aniMode! columns! effect! end! interval! lineRenderer! mode! offset! rows! start!
            """ },
        { "LineEffectAniMode", """
            None Offset Sequence
            """ },
        { "LineEffectPlayMode", """
            Loop None PingPong Random
            """ },
        { "LineOffsetEffect", """
            Init Update lineEffect! new
            """ },
        { "LineSequenceEffect", """
            Init Update changeTime! index! lineEffect! matSize! new pingPongDir!
            """ },
        { "ParticleScaler", """
            alsoScaleGameobject! particleScale!
            """ },
        { "ParticleSystemScale", """
            Scale SetResetScale SetScale
            """ },
        { "PauseAnimation", """
            Continue Pause Play
            """ },
        { "PauseAnimationData", """
            Continue Pause Play Update anim! animState! isPlaying! new progressTime!
            """ },
        { "PauseAnimator", """
            Continue Pause Play
            """ },
        { "PauseAnimatorData", """
            Continue Pause Play Update anim! isPlaying! new originMode! progressTime!
            """ },
        { "PauseParticleData", """
            Continue Pause Play Update isPlaying! new progressTime! ps! skipTime!
            """ },
        { "PauseParticleSystem", """
            Continue ContinueAnimation ContinueAnimator ContinueParticle Pause PauseAnimation PauseAnimator
            PauseParticle Play PlayAnimation PlayAnimator PlayParticle
            """ },
        { "PauseTimerData", """
            action! endTime! func! isCall! isIgnoreFightPause! new param!
            """ },
        { "PauseTimerManager", """
            AddTimer AddTimerIgnoreFightPause GetInstance RemoveTimer
            """ },
        { "ScaleParticles", """
            size!
            """ },
        { "ShakeCamera", """
            SetCamera Shake isshakeCamera! mCamera!
            """ },
    };

    /// <summary>
    /// For an enum such as CampType, the names must be exactly Enemy and My, and each is then read
    /// from Lua and compared with its bound value. For other classes, the global must be a table
    /// and each static method must have the type "function". Static getters are really read, and a
    /// static value with both getter and setter is assigned to itself, so such properties have to
    /// work with no battle running. Instance members are compared by name only, since no object is
    /// created.
    /// </summary>
    [Theory]
    [MemberData(nameof(Classes))]
    public void EveryListedMemberAndNothingElseIsReachable(string luaName, string members) => CheckTable(luaName, members);
}

using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// On a UI panel: loads its named effects when it starts, hangs each instance under its child path, then sets
/// their sorting depth from the panel's canvas, or, half a second later, tells the panel's Lua module.
/// </summary>
[LuaExposed]
public class AutoLoadEffect : Base
{
    private const string CloneSuffix = "(Clone)";
    private const string FinishInvoke = "AutoLoadEffect.Finish";

    [LuaMember] public string[]? effectName;
    [LuaMember] public string[]? parentPaths;
    [LuaMember] public Vector3[]? poss;
    [LuaMember] public bool autoSetDepth;
    [LuaMember] public List<AutoLoadEffectData> datas = new();
    public readonly Dictionary<string, SceneObject> mObjs = new(StringComparer.Ordinal);
    private LuaManager? mLuaMgr;

    /// <summary>The instance placed for an effect name, or none.</summary>
    [LuaMember]
    public SceneObject? GetObj(string name) => name != null && mObjs.TryGetValue(name, out var obj) && obj ? obj : null;

    protected override void OnStart()
    {
        if (effectName == null || parentPaths == null || poss == null
            || effectName.Length != parentPaths.Length || effectName.Length != poss.Length)
        {
            Log.Warning($"AutoLoadEffect \"{SceneObject.Name}\": effectName, parentPaths and poss must be set and of one length; nothing is loaded");
            return;
        }
        datas.Clear();
        for (int i = 0; i < effectName.Length; i++)
            datas.Add(new AutoLoadEffectData { name = effectName[i] ?? "", parent = parentPaths[i] ?? "", pos = poss[i] });
        mLuaMgr = facade.GetManager<LuaManager>(ManagerName.Lua);
        var assets = AssetManager;
        if (!assets)
        {
            Log.Error($"AutoLoadEffect \"{SceneObject.Name}\": no asset manager to load its effects");
            return;
        }
        assets!.LoadEffect(effectName, OnLoaded);
    }

    protected override void OnDestroy() => CancelRepeat(FinishInvoke);

    private void OnLoaded(EngineObject?[]? assets)
    {
        // The panel went while its effects loaded: nothing is made for it and no one is told.
        if (!this || assets == null || assets.Length == 0) return;
        foreach (var asset in assets)
        {
            var template = FightCacheManager.AsSceneTemplate(asset);
            if (!template) continue;
            var inst = EngineObject.Instantiate(template!);
            if (mLuaMgr && !autoSetDepth) mLuaMgr!.CallFunction("UIDepthTool_SetEffectDepth", inst);
            if (!inst) continue;
            Place(inst);
        }
        if (autoSetDepth) Finish();
        else Invoke(FinishInvoke, Finish, 0.5f);
    }

    private void Place(SceneObject inst)
    {
        var name = StripClone(inst.Name);
        var data = datas.Find(d => !d.isUse && d.name == name);
        if (data == null) return;
        data.isUse = true;
        var parent = Transform.Find(data.parent);
        if (!parent)
        {
            // One missing path costs only its own effect: the others are still placed and the finish still comes.
            Log.Warning($"AutoLoadEffect \"{SceneObject.Name}\": no child \"{data.parent}\" for effect \"{name}\"; the effect is dropped");
            EngineObject.Destroy(inst);
            return;
        }
        inst.Transform.SetParent(parent, false);
        inst.SetActive(true);
        mObjs.TryAdd(name, inst);
    }

    private void Finish()
    {
        if (!this) return;
        if (!autoSetDepth)
        {
            Util.CallMethod(StripClone(SceneObject.Name), "AutoLoadEffectFinished", SceneObject);
            return;
        }
        var depth = SceneObject.GetComponent<UIDepthManager>() ?? SceneObject.AddComponent<UIDepthManager>();
        int ui = depth.GetUIDepth();
        foreach (var path in parentPaths!)
        {
            var child = path == null ? null : Transform.Find(path);
            if (child) depth.SetParticleDepth(child!.SceneObject, ui);
        }
    }

    private static string StripClone(string name) => name.Replace(CloneSuffix, "", StringComparison.Ordinal);
}

/*
 * Keeps loaded battle templates in four separate buffers and offers them to scripts and to the
 * effect and camera pools through one current instance. Loaders add templates by name, singly or
 * as paired arrays, and the pools ask the Has methods before they call the Get methods. Scripts
 * set capacities and mark residents, then call Check when they want trimming to happen.
 * Scene-object kinds pass through AsSceneTemplate on the way in, so the buffers hold object trees
 * and not template wrappers.
 */
using Engine;
using Engine.Lua;
using Engine.Templates;

namespace ClientFramework;

/// <summary>
/// The battle's loaded templates by name, one buffer per kind (models, effects, sprites, cameras) with its own
/// least-recently-used order and capacity. Adding never evicts; <see cref="Check"/> does, sparing residents.
/// </summary>
[LuaExposed]
public class FightCacheManager : Component
{
    /// <summary>
    /// The buffers are built with 0; scripts set the working capacities through the SetAssetCache
    /// methods and SetSpriteAssetCacheCount.
    /// </summary>
    public readonly ResBuff<SceneObject> mModelBuff = new(0);
    public readonly ResBuff<SceneObject> mEffectBuff = new(0);
    public readonly ResBuff<Sprite> mSpriteBuff = new(0);
    public readonly ResBuff<SceneObject> mCameraBuff = new(0);
    /// <summary>
    /// Holds the manager created last. Read it through GetInstance, which also tests that the
    /// object is still live.
    /// </summary>
    public static FightCacheManager? mInstance;

    /// <summary>
    /// The engine object's own truth test turns a dead reference into a real null, which lets
    /// callers use a plain null comparison.
    /// </summary>
    [LuaMember]
    public static FightCacheManager? GetInstance() => mInstance ? mInstance : null;

    protected override void OnCreate() => mInstance = this;

    /// <summary>
    /// Clears the field only if it still points here. If manager B was created before A is
    /// destroyed, A's teardown must leave B in place.
    /// </summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(mInstance, this)) mInstance = null;
    }

    /// <summary>
    /// The pools call these first and fall back to a placeholder on false, so a true answer has to
    /// mean that the matching Get call returns an object.
    /// </summary>
    [LuaMember] public bool HasModelAsset(string name) => mModelBuff.HaveRes(name);
    [LuaMember] public bool HasEffectAsset(string name) => mEffectBuff.HaveRes(name);
    [LuaMember] public bool HasCameraAsset(string name) => mCameraBuff.HaveRes(name);
    [LuaMember] public bool HasSpriteAsset(string name) => mSpriteBuff.HaveRes(name);

    [LuaMember] public SceneObject? GetModelAsset(string name) => mModelBuff.GetRes(name);
    [LuaMember] public SceneObject? GetEffectAsset(string name) => mEffectBuff.GetRes(name);
    [LuaMember] public SceneObject? GetCameraAsset(string name) => mCameraBuff.GetRes(name);
    [LuaMember] public Sprite? GetSpriteAsset(string name) => mSpriteBuff.GetRes(name);

    [LuaMember] public void SetAssetCacheModelCount(int value) => mModelBuff.Capacity = value;
    [LuaMember] public void SetAssetCacheEffectCount(int value) => mEffectBuff.Capacity = value;
    [LuaMember] public void SetAssetCacheCameraCount(int value) => mCameraBuff.Capacity = value;
    [LuaMember] public void SetSpriteAssetCacheCount(int value) => mSpriteBuff.Capacity = value;

    /// <summary>
    /// An object that is neither a scene object nor an object template is passed on as null under
    /// its name.
    /// </summary>
    [LuaMember] public void AddModelRes(string name, EngineObject? obj) => mModelBuff.AddRes(name, AsSceneTemplate(obj));
    [LuaMember] public void AddEffectRes(string name, EngineObject? obj) => mEffectBuff.AddRes(name, AsSceneTemplate(obj));
    [LuaMember] public void AddCameraRes(string name, EngineObject? obj) => mCameraBuff.AddRes(name, AsSceneTemplate(obj));
    [LuaMember] public void AddSpriteRes(string name, Sprite? obj) => mSpriteBuff.AddRes(name, obj);

    /// <summary>
    /// Array forms for loaders that finish several assets together; names[i] belongs to objs[i].
    /// </summary>
    [LuaMember] public void AddModelRes(string[] names, EngineObject?[] objs) => AddMany(mModelBuff, names, objs, AsSceneTemplate, nameof(AddModelRes));
    [LuaMember] public void AddEffectRes(string[] names, EngineObject?[] objs) => AddMany(mEffectBuff, names, objs, AsSceneTemplate, nameof(AddEffectRes));
    [LuaMember] public void AddCameraRes(string[] names, EngineObject?[] objs) => AddMany(mCameraBuff, names, objs, AsSceneTemplate, nameof(AddCameraRes));
    [LuaMember] public void AddSpriteRes(string[] names, EngineObject?[] objs) => AddMany(mSpriteBuff, names, objs, static o => o as Sprite, nameof(AddSpriteRes));

    /// <summary>
    /// The buffer's own method is passed as the action and runs once per name; a null array does
    /// nothing.
    /// </summary>
    [LuaMember] public void AddModelResidents(string[] resNames) => Each(resNames, mModelBuff.AddResident);
    [LuaMember] public void AddEffectResidents(string[] resNames) => Each(resNames, mEffectBuff.AddResident);
    [LuaMember] public void AddCameraResidents(string[] resNames) => Each(resNames, mCameraBuff.AddResident);
    [LuaMember] public void AddSpriteResidents(string[] resNames) => Each(resNames, mSpriteBuff.AddResident);

    [LuaMember] public void RemoveModelResidents(string[] resNames) => Each(resNames, mModelBuff.RemoveResident);
    [LuaMember] public void RemoveEffectResidents(string[] resNames) => Each(resNames, mEffectBuff.RemoveResident);
    [LuaMember] public void RemoveCameraResidents(string[] resNames) => Each(resNames, mCameraBuff.RemoveResident);
    [LuaMember] public void RemoveSpriteResidents(string[] resNames) => Each(resNames, mSpriteBuff.RemoveResident);

    /// <summary>Trims every buffer to its capacity; the evicted templates are only dropped (the loader owns them).</summary>
    [LuaMember]
    public void Check()
    {
        mModelBuff.Check();
        mEffectBuff.Check();
        mCameraBuff.Check();
        mSpriteBuff.Check();
    }

    /// <summary>A scene-object template as the buffers keep it: a loaded template's tree, or an object as it is.</summary>
    public static SceneObject? AsSceneTemplate(EngineObject? obj) => obj as SceneObject ?? (obj as ObjectTemplate)?.Root;

    // Pairs by index up to the shorter array; a shortfall of templates is reported, not read past. Loaders hand
    // over plain engine objects: one of another kind is kept as none.
    private static void AddMany<T>(ResBuff<T> buff, string[]? names, EngineObject?[]? objs, Func<EngineObject?, T?> kind, string op) where T : EngineObject
    {
        if (names == null) return;
        int n = Math.Min(names.Length, objs?.Length ?? 0);
        // Three names with two templates give n = 2: the first two are added, the third is only
        // reported. A null template array counts as length 0, so every name is reported and the
        // loop does not run. Surplus templates are ignored without a warning.
        if (n < names.Length) Log.Warning($"FightCacheManager.{op}: {names.Length} names but {objs?.Length ?? 0} templates; the names without one are skipped");
        // The null-forgiving index holds because n is 0 when objs is null.
        for (int i = 0; i < n; i++) buff.AddRes(names[i], kind(objs![i]));
    }

    private static void Each(string[]? names, Action<string> act)
    {
        if (names == null) return;
        foreach (var name in names) act(name);
    }
}

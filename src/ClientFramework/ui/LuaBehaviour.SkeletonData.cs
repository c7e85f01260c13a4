/*
 * Loads skeleton data by asset names and puts it on a skeleton component the object already has.
 * The public methods differ only in the component type and in the delegate that applies the data;
 * LoadSkeletonData does the checks, starts the load and handles its result.
 */
using Engine;
using Engine.Lua;
using Engine.Skeletal;

namespace ClientFramework;

public partial class LuaBehaviour
{
    /// <summary>Loads skeleton data for the animated skeleton on <paramref name="go"/>; the object holds the loaded asset.</summary>
    [LuaMember]
    public void SetSkeletonAnimationDataAsset(SceneObject? go, string abName, string assetName) =>
        LoadSkeletonData<SkeletonAnimation>(go, abName, assetName, nameof(SkeletonAnimation), (s, d) => { s.SkeletonData = d; s.Initialize(); });

    /// <summary>The renderer kind: in this engine the animated skeleton is the skeleton renderer.</summary>
    [LuaMember]
    public void SetSkeletonRendererDataAsset(SceneObject? go, string abName, string assetName) =>
        LoadSkeletonData<SkeletonAnimation>(go, abName, assetName, nameof(SkeletonAnimation), (s, d) => { s.SkeletonData = d; s.Initialize(); });

    [LuaMember]
    public void SetSkeletonGraphicDataAsset(SceneObject? go, string abName, string assetName) =>
        LoadSkeletonData<SkeletonGraphic>(go, abName, assetName, nameof(SkeletonGraphic), (s, d) => { s.SkeletonData = d; s.Initialize(true); });

    /// <summary>
    /// The kind text serves only the error message. The AssetRefInfo is added before the load
    /// starts, so it stays on the object even if nothing is loaded.
    /// </summary>
    private void LoadSkeletonData<T>(SceneObject? go, string abName, string assetName, string kind, Action<T, SkeletonData?> apply) where T : Component
    {
        if (go == null)
        {
            return;
        }
        var target = go!.GetComponent<T>();
        if (target == null)
        {
            Log.Error(PanelName + "预设的" + go.Name + "对象并没有" + kind + "组件");
            return;
        }
        var refInfo = go.GetComponent<AssetRefInfo>() ?? go.AddComponent<AssetRefInfo>();
        var assets = AssetManager;
        if (assets == null)
        {
            return;
        }
        assets.LoadSpineAnim(abName ?? "", assetName ?? "", objs =>
        {
            // The callback may run after the object is destroyed, in which case the result is
            // dropped.
            if (target == null)
            {
                return;
            }
            // A null or empty result still goes through: the skeleton is given null data and the
            // reference is set to null, replacing what was there.
            var loaded = objs != null && objs.Length > 0 ? objs[0] : null;
            apply(target, loaded as SkeletonData);
            if (refInfo != null)
            {
                refInfo.SetObj(loaded);
            }
        });
    }
}

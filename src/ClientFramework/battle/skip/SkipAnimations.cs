using Engine;
using Engine.Animation;

namespace ClientFramework;

/// <summary>The legacy clips of a subtree, jumped together; the records are built at the first skip.</summary>
public class SkipAnimations : Component
{
    public List<SkipAnimationData>? datas;

    public void Skip(float skipTime)
    {
        if (datas == null)
        {
            datas = new List<SkipAnimationData>();
            foreach (var a in GetComponentsInChildren<ClipPlayer>(true))
            {
                var d = new SkipAnimationData();
                d.Init(a);
                datas.Add(d);
            }
        }
        foreach (var d in datas) d.Skip(skipTime);
    }
}

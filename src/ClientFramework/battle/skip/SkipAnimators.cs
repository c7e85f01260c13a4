using Engine;
using Engine.Animation;

namespace ClientFramework;

/// <summary>The animators of a subtree, jumped together; the records are built at the first skip.</summary>
public class SkipAnimators : Component
{
    public List<SkipAnimatorData>? datas;

    public void Skip(float skipTime)
    {
        if (datas == null)
        {
            datas = new List<SkipAnimatorData>();
            foreach (var a in GetComponentsInChildren<StateAnimator>(true))
            {
                var d = new SkipAnimatorData();
                d.Init(a);
                datas.Add(d);
            }
        }
        foreach (var d in datas) d.Skip(skipTime);
    }
}

using Engine.Animation;

namespace ClientFramework;

/// <summary>The animators of a subtree, jumped together.</summary>
public class SkipAnimators : SkipRecordList<StateAnimator, SkipAnimatorData>
{
    protected override SkipAnimatorData Make(StateAnimator component)
    {
        var d = new SkipAnimatorData();
        d.Init(component);
        return d;
    }
}

using Engine.Animation;

namespace ClientFramework;

/// <summary>The legacy clips of a subtree, jumped together.</summary>
public class SkipAnimations : SkipRecordList<ClipPlayer, SkipAnimationData>
{
    protected override SkipAnimationData Make(ClipPlayer component)
    {
        var d = new SkipAnimationData();
        d.Init(component);
        return d;
    }
}

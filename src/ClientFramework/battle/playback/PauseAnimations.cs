using Engine.Animation;

namespace ClientFramework;

/// <summary>Every legacy clip of an effect's subtree on the fight clock.</summary>
public class PauseAnimations : PauseRecordList<ClipPlayer, PauseAnimationData>
{
    protected override PauseAnimationData Make(ClipPlayer component) => new(component);
}

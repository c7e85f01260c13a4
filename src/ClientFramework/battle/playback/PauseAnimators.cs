using Engine.Animation;

namespace ClientFramework;

/// <summary>Every animator of an effect's subtree on the fight clock.</summary>
public class PauseAnimators : PauseRecordList<StateAnimator, PauseAnimatorData>
{
    protected override PauseAnimatorData Make(StateAnimator component) => new(component);
}

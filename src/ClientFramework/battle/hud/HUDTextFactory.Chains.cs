/*
 * Plays the tween chains that pop, raise and fade number objects, and keeps a shared register so
 * that an object has one chain at a time. PlayByType picks a chain by number type and despawns the
 * object at its end. The static Tween methods work on objects the scripts own and go through
 * StaticChain, whose finish action kills the chain, resets and hides the object and may call a
 * script function. Creating a Chain kills the object's earlier one and registers the new list,
 * which Add then fills. Delays count from the start of the chain, so its tweens overlap unless
 * their times are set apart.
 */
using Engine;
using Engine.Animation;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

// The tween chains: per number type for the code-point form, and the five on objects the scripts own.
public partial class HUDTextFactory
{
    /// <summary>Live chains by the instance id of the object they move.</summary>
    private static readonly Dictionary<int, List<Tween>> s_chains = new();
    /// <summary>
    /// Register size at which the next new chain triggers a sweep; Sweep sets it again from what is
    /// left.
    /// </summary>
    private static int s_sweepAt = 256;

    /// <summary>Objects with a chain still registered (tests, benchmarks).</summary>
    public static int ChainCount => s_chains.Count;

    /// <summary>
    /// Cases without SetScale start from the scale the object already has. The tween given to End
    /// decides when the object is despawned, whatever else the chain holds.
    /// </summary>
    private void PlayByType(Transform t, int type, bool unscaled)
    {
        var c = new Chain(t, unscaled);
        Action done = () => Despawn(t.SceneObject);
        switch (type)
        {
            case 4: // tweenPuTong
                c.End(c.MoveY(50f, 0.3f, 0.15f), done);
                c.Fade(0f, 0.15f, 0.3f);
                break;
            case 9: // tweenZhiLiao
                c.SetScale(1.5f);
                c.Scale(1f, 0.1f);
                c.End(c.MoveY(35f, 0.4f, 0.1f), done);
                c.Fade(0f, 0.15f, 0.33f);
                break;
            case 11: // tweenPuTongPiaoXue
                c.Scale(1.4f, 0.04f, 0.03f);
                c.Scale(1f, 0.06f, 0.07f);
                c.End(c.MoveY(50f, 0.2f, 0.3f), done);
                c.Fade(0f, 0.13f, 0.37f);
                break;
            // Pops to 1.8 from 0.03 to 0.07 s, settles to 1 by 0.20, then rises from 0.37 and
            // fades from 0.43, both ending at 0.60.
            case 12 or 13 or 14: // tweenZhongDianPiaoXue
                c.Scale(1.8f, 0.04f, 0.03f);
                c.Scale(1f, 0.13f, 0.07f);
                c.End(c.MoveY(50f, 0.23f, 0.37f), done);
                c.Fade(0f, 0.17f, 0.43f);
                break;
            case 15: // tweenJiaXue
                c.Scale(1.5f, 0.03f);
                c.Scale(1f, 0.07f, 0.03f);
                c.End(c.MoveY(50f, 0.2f, 0.27f), done);
                c.Fade(0f, 0.14f, 0.33f);
                break;
            // Faded out from 0.23 to 0.40 s, the text comes back at 0.60 only to be squashed:
            // stretched to 1.3 high by 0.63, flattened to 0.1 by 0.66 and to nothing at 0.70,
            // where it is despawned.
            case 16: // tweenZhuangTai
                c.SetScale(1f);
                c.MoveY(90f, 0.16f);
                c.Scale(1f, 0.13f);
                c.Scale(1.4f, 0.04f, 0.16f);
                c.Scale(1f, 0.03f, 0.2f);
                c.Scale(1.4f, 0.1f, 0.23f);
                c.Fade(0f, 0.17f, 0.23f);
                c.Fade(1f, 0.01f, 0.59f);
                c.Scale(1f, 0.01f, 0.59f);
                c.Scale(new Vector3(1f, 1.3f, 1f), 0.03f, 0.6f);
                c.Scale(new Vector3(1.5f, 0.1f, 1f), 0.03f, 0.63f);
                c.End(c.Scale(new Vector3(1.5f, 0f, 1f), 0.04f, 0.66f), done);
                break;
            default: // tweenBaoJi
                c.SetScale(1.2f);
                // Steps end at 0.033, 0.099, 0.165 and 0.231 s, a double bounce that is over well
                // before the rise starts at 0.66.
                c.Sequence(0.033f, 1.5f, 0.066f, 1f, 0.066f, 1.2f, 0.066f, 1f);
                c.End(c.MoveY(26f, 0.2f, 0.66f), done);
                c.Fade(0f, 0.2f, 0.7f);
                break;
        }
    }

    [LuaMember]
    public static void TweenBuff(Transform? trans)
    {
        if (!trans) return;
        // With no function and resetGroup false, finish stops after hiding the object and leaves
        // any CanvasGroup alone.
        var c = StaticChain(trans!, null, false, out var finish);
        c.SetScale(1f);
        c.Scale(1.4f, 0.15f, 0.16f);
        c.Scale(1f, 0.2f, 0.31f);
        c.Scale(1.4f, 0.15f, 0.51f);
        var last = c.Scale(1f, 0.1f, 0.65f);
        // The fade ends at 0.78 s, the last scale step at 0.75. An object without a Text has no
        // fade, so the scale step carries the finish instead.
        c.End(c.Fade(0f, 0.13f, 0.65f) ?? last, finish);
    }

    [LuaMember]
    public static void TweenImage(Transform? trans, LuaFunction? onComplete)
    {
        if (!trans) return;
        var c = StaticChain(trans!, onComplete, true, out var finish);
        // An object without a CanvasGroup still moves and scales; only the fade-in is left out.
        if (c.Group)
        {
            c.Group!.Alpha = 0f;
            c.GroupFade(1f, 0.16f);
        }
        c.SetScale(1f);
        c.MoveY(40f, 0.16f, 0.5f);
        c.Scale(1f, 0.13f);
        c.Scale(1.4f, 0.04f, 0.16f);
        c.Scale(1f, 0.03f, 0.2f);
        c.Scale(1f, 0.01f, 0.59f);
        c.Scale(new Vector3(1f, 1.3f, 1f), 0.03f, 0.6f);
        c.Scale(new Vector3(1.5f, 0.1f, 1f), 0.03f, 0.63f);
        c.End(c.Scale(new Vector3(1.5f, 0f, 1f), 0.04f, 0.66f), finish);
    }

    /// <summary>
    /// The arguments give each duration before its start: fade 0.37 to 0.50 s, pop to 1.4 from 0.03
    /// to 0.07, settle by 0.13, rise 0.30 to 0.50, where the chain finishes.
    /// </summary>
    [LuaMember]
    public static void TweenHurt(Transform? trans, LuaFunction? onComplete) =>
        HitChain(trans, onComplete, 0.13f, 0.37f, 1.4f, 0.04f, 0.03f, 0.06f, 0.07f, 0.2f, 0.3f);

    /// <summary>
    /// Same timings as number types 12 to 14, but the fade acts on the CanvasGroup instead of the
    /// Text.
    /// </summary>
    [LuaMember]
    public static void TweenCrit(Transform? trans, LuaFunction? onComplete) =>
        HitChain(trans, onComplete, 0.17f, 0.43f, 1.8f, 0.04f, 0.03f, 0.13f, 0.07f, 0.23f, 0.37f);

    [LuaMember]
    public static void TweenHealth(Transform? trans, LuaFunction? onComplete) =>
        HitChain(trans, onComplete, 0.14f, 0.33f, 1.5f, 0.03f, 0f, 0.7f, 0.03f, 0.2f, 0.27f);

    // Hurt, crit and heal differ only in their timings: group fade, pop up, settle, rise to 50.
    private static void HitChain(Transform? trans, LuaFunction? onComplete, float fadeFor, float fadeAt, float pop,
        float popFor, float popAt, float settleFor, float settleAt, float riseFor, float riseAt)
    {
        if (!trans) return;
        var c = StaticChain(trans!, onComplete, true, out var finish);
        if (c.Group)
        {
            // An earlier chain may have been cut off in mid-fade, so the alpha is set before
            // fading; the scale below is set for the same reason.
            c.Group!.Alpha = 1f;
            c.GroupFade(0f, fadeFor, fadeAt);
        }
        c.SetScale(1f);
        c.Scale(pop, popFor, popAt);
        c.Scale(1f, settleFor, settleAt);
        c.End(c.MoveY(50f, riseFor, riseAt), finish);
    }

    // The clock follows the fight's stop-time when the chain starts. The end puts the object back as it was,
    // hides it and hands it to the script's function once.
    private static Chain StaticChain(Transform trans, LuaFunction? onComplete, bool resetGroup, out Action finish)
    {
        var fight = FightGameObjectManager.mInstance;
        // Tweens on scaled time would stand still in stop-time, so the chain then runs unscaled.
        // Without a fight manager it stays on scaled time.
        var c = new Chain(trans, fight && fight!.IsStopTime);
        var at = trans.LocalPosition;
        finish = () =>
        {
            // Kills first, so that a tween still running can't move or scale the object again
            // after the reset below.
            KillChain(trans);
            if (!trans) return;
            trans.LocalPosition = at;
            trans.LocalScale = Vector3.One;
            trans.SceneObject.SetActive(false);
            if (!resetGroup) return;
            // Called once the object is reset and hidden, so the script gets it ready for reuse.
            if (onComplete != null)
            {
                try
                {
                    onComplete.Call(trans.SceneObject);
                }
                finally
                {
                    // Releases the Lua reference even when the call throws, so the function serves
                    // for one chain only.
                    onComplete.Dispose();
                }
            }
            // Checked again because the script function may have destroyed the object.
            var group = trans ? trans.SceneObject.GetComponent<CanvasGroup>() : null;
            if (group) group!.Alpha = 1f;
        };
        return c;
    }

    /// <summary>
    /// Does nothing for an object without a chain. The entry leaves the register along with its
    /// tweens, so the id is free for a new list.
    /// </summary>
    private static void KillChain(Transform t)
    {
        if (!s_chains.Remove(t.InstanceId, out var list)) return;
        foreach (var tw in list) tw.Kill();
    }

    /// <summary>Tweens of one object's chain: all on one clock, registered so a return or a new chain kills them.</summary>
    private sealed class Chain
    {
        private readonly Transform _t;
        private readonly bool _unscaled;
        private readonly List<Tween> _list = new();
        public readonly Text? Text;
        public readonly CanvasGroup? Group;

        public Chain(Transform t, bool unscaled)
        {
            // Must come before the new list is registered: overwriting the entry would leave the
            // old tweens running with nothing able to reach them.
            KillChain(t);
            _t = t;
            _unscaled = unscaled;
            Text = t.SceneObject.GetComponent<Text>();
            Group = t.SceneObject.GetComponent<CanvasGroup>();
            // Sweeps before registering, because this chain's list is still empty and an empty
            // list passes TrueForAll, so it would be dropped as finished.
            if (s_chains.Count >= s_sweepAt) Sweep();
            s_chains[t.InstanceId] = _list;
        }

        public void SetScale(float s) => _t.LocalScale = new Vector3(s, s, s);

        public Tween Scale(float s, float duration, float delay = 0f) => Add(Tweens.Scale(_t, s, duration), delay);

        public Tween Scale(Vector3 s, float duration, float delay = 0f) => Add(Tweens.Scale(_t, s, duration), delay);

        public Tween MoveY(float y, float duration, float delay = 0f) => Add(Tweens.LocalMoveY(_t, y, duration), delay);

        /// <summary>
        /// Null when the object has no Text; a caller that wants to end its chain on the fade needs
        /// another tween to fall back on.
        /// </summary>
        public Tween? Fade(float alpha, float duration, float delay) => Text ? Add(Tweens.Fade(Text!, alpha, duration), delay) : null;

        public Tween? GroupFade(float alpha, float duration, float delay = 0f) => Group ? Add(Tweens.Fade(Group!, alpha, duration), delay) : null;

        /// <summary>Uniform scale steps one after the other: (duration, scale) pairs.</summary>
        public Tween Sequence(params float[] steps)
        {
            var seq = Tweens.Sequence();
            // Pairs are read as duration, then scale; a value left over without a partner is
            // ignored.
            for (int i = 0; i + 1 < steps.Length; i += 2) seq.Append(Tweens.Scale(_t, steps[i + 1], steps[i]));
            return Add(seq, 0f);
        }

        public void End(Tween end, Action done) => end.OnComplete(done);

        private Tween Add(Tween tw, float delay)
        {
            tw.SetDelay(delay).SetUnscaled(_unscaled);
            // A chain started while the fight is paused waits for its continue like the rest.
            if (FightGameObjectManager.FightPaused) tw.Pause();
            _list.Add(tw);
            return tw;
        }

        // Chains whose objects were destroyed mid-way never reach their end: drop the finished ones.
        private static void Sweep()
        {
            // Walks a copy, since entries are removed on the way.
            foreach (var (id, list) in s_chains.ToArray())
                if (list.TrueForAll(static tw => !tw.IsActive)) s_chains.Remove(id);
            // Waiting until the register doubles keeps full scans rare: 300 chains left put the
            // next sweep at 600, 100 left put it at 256.
            s_sweepAt = Math.Max(256, s_chains.Count * 2);
        }
    }
}

/*
 * Pins down what one DelayManager.Update pass does with its queue. A due record is triggered and
 * then asked whether it has finished, and finished records are taken out after the pass. The tests
 * queue Rec stubs that write each call to a shared trace, then compare the trace or the remaining
 * list. They also cover records that add, remove or throw while the pass is running.
 */
using ClientFramework;
using Xunit;

namespace ClientFramework.Tests;

public class DelayManagerTests
{
    /// <summary>
    /// Trace marks: "?" for IsTrigger, "!" for Trigger, ".done" for IsFinished. FinishAfter is the
    /// number of fires after which a record is finished and no longer due.
    /// </summary>
    private sealed class Rec : DelayBase
    {
        public readonly List<string> Trace;
        public readonly string Name;
        public bool Due;
        public int Fires;
        public int FinishAfter = 1;
        public Action? OnFire;

        public Rec(List<string> trace, string name, bool due = true) { Trace = trace; Name = name; Due = due; }

        public override bool IsTrigger() { Trace.Add(Name + "?"); return Due && Fires < FinishAfter; }
        public override void Trigger() { Fires++; Trace.Add(Name + "!"); OnFire?.Invoke(); }
        public override bool IsFinished() { Trace.Add(Name + ".done"); return Fires >= FinishAfter; }
    }

    [Fact]
    public void OnePassFiresDueRecordsInOrderAndRemovesThemAfterThePass()
    {
        var trace = new List<string>();
        var q = new DelayManager<IDelayBase>();
        var a = new Rec(trace, "a");
        var b = new Rec(trace, "b", due: false);
        var c = new Rec(trace, "c") { FinishAfter = 2 };
        var added = new Rec(trace, "added");
        a.OnFire = () => q.Add(added);
        q.Add(a); q.Add(b); q.Add(c);

        q.Update();

        // A record that is not due is not asked whether it is finished; one queued by a trigger runs in the same pass.
        Assert.Equal(new[] { "a?", "a!", "a.done", "b?", "c?", "c!", "c.done", "added?", "added!", "added.done" }, trace);
        Assert.Equal(new IDelayBase[] { b, c }, q.mList);
        trace.Clear();
        // c fires a second time, reaches its FinishAfter of 2 and is removed; b is never due and
        // stays.
        q.Update();
        Assert.Equal(new IDelayBase[] { b }, q.mList);
    }

    [Fact]
    public void EmptyQueueAndRemoveAreQuiet()
    {
        var q = new DelayManager<IDelayBase>();
        q.Update();
        var trace = new List<string>();
        var r = new Rec(trace, "r");
        q.Add(r); q.Add(r);
        // r is queued twice, and one Remove takes out one entry.
        q.Remove(r);
        Assert.Single(q.mList);
    }

    [Fact]
    public void ATriggerThatTakesRecordsOutStillRetiresTheRightOnes()
    {
        var trace = new List<string>();
        var q = new DelayManager<IDelayBase>();
        var a = new Rec(trace, "a");
        var b = new Rec(trace, "b", due: false);
        var c = new Rec(trace, "c");
        var d = new Rec(trace, "d", due: false);
        // Taking out a at index 0 while c at index 2 is firing shifts the list to b, c, d.
        // Retiring by the old indices 0 and 2 would then remove b and d instead of c.
        c.OnFire = () => q.mList.Remove(a);
        q.Add(a); q.Add(b); q.Add(c); q.Add(d);
        q.Update();
        Assert.Equal(new IDelayBase[] { b, d }, q.mList);
    }

    [Fact]
    public void ARecordThatThrowsLeavesTheQueueAndTheOthersStillRun()
    {
        var trace = new List<string>();
        var q = new DelayManager<IDelayBase>();
        var bad = new Rec(trace, "bad") { OnFire = () => throw new InvalidOperationException("boom") };
        var good = new Rec(trace, "good");
        q.Add(bad); q.Add(good);
        using var log = new LogCapture();
        // The exception does not escape Update, so good, queued behind bad, still gets its turn.
        q.Update();
        Assert.Empty(q.mList);
        Assert.Contains("good!", trace);
    }
}

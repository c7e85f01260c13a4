/*
 * Carries work from other threads to the thread that calls Drain, using one concurrent queue per
 * kind of work. The posting methods only enqueue; Drain then handles pauses, actions, completions
 * and native messages in that order. Pauses and messages reach components through the registry,
 * whose plain lists have no locking, so Drain must run on the thread that changes them.
 */
using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// What other threads hand to the main thread: posted actions, finished operations, messages from the
/// native side and pause events. The pump phase drains it; work posted meanwhile waits a frame.
/// </summary>
internal sealed class RuntimeInbox
{
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private readonly ConcurrentQueue<AsyncOp> _completions = new();
    private readonly ConcurrentQueue<(string Obj, string Method, string Text)> _nativeMessages = new();
    private readonly ConcurrentQueue<bool> _pauseEvents = new();
    private readonly ObjectRegistry _registry;

    public RuntimeInbox(ObjectRegistry registry) => _registry = registry;

    public void Post(Action action) => _mainThreadQueue.Enqueue(action);

    public void QueueCompletion(AsyncOp op) => _completions.Enqueue(op);

    public void PostNativeMessage(string obj, string method, string text) => _nativeMessages.Enqueue((obj, method, text));

    public void PostApplicationPause(bool paused) => _pauseEvents.Enqueue(paused);

    public void Drain()
    {
        // The hook's closure lives in its own method: captured here, it would be allocated every frame.
        while (_pauseEvents.TryDequeue(out bool paused)) DeliverPause(paused);
        // The count is fixed up front so that actions which post again cannot keep the loop
        // running. With three queued and the first posting a fourth, n is 3 and the fourth waits
        // for the next drain.
        int n = _mainThreadQueue.Count;
        while (n-- > 0 && _mainThreadQueue.TryDequeue(out var action))
        {
            // Caught per action, so one that throws does not keep the rest from running.
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e, "main-thread post");
            }
        }
        // Counted only after the actions have run, so a completion queued by one of them is still
        // finished in this drain.
        n = _completions.Count;
        while (n-- > 0 && _completions.TryDequeue(out var op))
        {
            op.FinishNow();
        }
        n = _nativeMessages.Count;
        while (n-- > 0 && _nativeMessages.TryDequeue(out var msg))
        {
            DeliverNativeMessage(msg.Obj, msg.Method, msg.Text);
        }
    }

    /// <summary>
    /// Walks a copy of Created, so components not yet merged do not hear the event. Destroyed is
    /// tested at each step because an earlier hook may have destroyed a later component.
    /// </summary>
    private void DeliverPause(bool paused)
    {
        foreach (var c in _registry.Created.ToArray())
        {
            if (c.EnabledState && !c.Destroyed)
            {
                Runtime.SafeCall(c, () => c.CallApplicationPause(paused), "OnApplicationPause");
            }
        }
    }

    private void DeliverNativeMessage(string objectName, string method, string text)
    {
        var so = _registry.Find(objectName);
        if (so is null)
        {
            Log.Warning($"native message {method} for '{objectName}': no such active object");
            return;
        }
        bool delivered = false;
        // Copied because the invoked method may change the object's component list.
        foreach (var c in so.ComponentList.ToArray())
        {
            if (c.Destroyed)
            {
                continue;
            }
            var m = c.TypeInfo.FindMessage(method);
            if (m is null)
            {
                continue;
            }
            var ps = m.GetParameters();
            // The method must take exactly one parameter declared as string; one declared as
            // object is skipped.
            if (ps.Length != 1 || ps[0].ParameterType != typeof(string))
            {
                continue;
            }
            // Set before the call, so it records that a receiver exists, not that it succeeded.
            // The loop goes on, and other matching components get the message too.
            delivered = true;
            SceneObject.InvokeMessage(c, m, text);
        }
        if (!delivered)
        {
            Log.Warning($"native message {method} for '{objectName}': no component takes it");
        }
    }
}

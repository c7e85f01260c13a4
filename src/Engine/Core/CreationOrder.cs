namespace Engine;

/// <summary>Keeps per-frame lists in creation order (ascending instance id), the order systems step their members in.</summary>
internal static class CreationOrder
{
    /// <summary>Inserts at its place; an item already at its place is not added twice.</summary>
    public static void Insert<T>(List<T> list, T item) where T : EngineObject
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].InstanceId > item.InstanceId) i--;
        if (i > 0 && ReferenceEquals(list[i - 1], item)) return;
        list.Insert(i, item);
    }

    /// <summary>
    /// Steps the members active and enabled at the start, each contained: a member's failure is logged and the next
    /// one runs; additions and removals made while stepping count from the next call.
    /// </summary>
    public static void StepEach<T, TArg>(List<T> items, List<T> scratch, TArg arg, Action<T, TArg> step, string what) where T : Component
    {
        scratch.Clear();
        scratch.AddRange(items);
        foreach (var item in scratch)
        {
            if (!item.IsActiveAndEnabled) continue;
            try
            {
                step(item, arg);
            }
            catch (Exception e)
            {
                Log.Exception(e, what + " on " + item.SceneObject.Name);
            }
        }
    }
}

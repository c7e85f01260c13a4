/*
 * Makes all its copies of the template in the constructor and parks them, inactive and under
 * poolRoot, on a stack. NextAvailableObject activates and hands out the copy parked last, and
 * ReturnObjectToPool parks it again. No copy is made after construction, so an empty stack yields
 * null and callers must check for it.
 */
using Engine;

namespace ClientFramework;

/// <summary>A fixed set of inactive copies of one template object.</summary>
public class GameObjectPool
{
    private int maxSize;
    private int poolSize;
    private string poolName;
    private Transform poolRoot;
    private SceneObject poolObjectPrefab;
    private Stack<SceneObject> availableObjStack = new();

    public GameObjectPool(string poolName, SceneObject poolObjectPrefab, int initCount, int maxSize, Transform pool)
    {
        this.poolName = poolName;
        poolSize = initCount;
        this.maxSize = maxSize;
        poolRoot = pool;
        this.poolObjectPrefab = poolObjectPrefab;
        for (int i = 0; i < initCount; i++)
        {
            AddObjectToPool(NewObjectInstance());
        }
    }

    public string PoolName => poolName;

    public int MaxSize => maxSize;

    /// <summary>
    /// Stays at the initial count while copies come and go; AvailableCount is the number that
    /// moves.
    /// </summary>
    public int PoolSize => poolSize;

    /// <summary>
    /// Includes copies destroyed while parked until a request pops them.
    /// </summary>
    public int AvailableCount => availableObjStack.Count;

    private SceneObject NewObjectInstance() => EngineObject.Instantiate(poolObjectPrefab);

    private void AddObjectToPool(SceneObject po)
    {
        po.SetActive(false);
        availableObjStack.Push(po);
        po.Transform.SetParent(poolRoot, false);
    }

    public SceneObject? NextAvailableObject()
    {
        // Objects destroyed while parked are skipped rather than handed out.
        while (availableObjStack.Count > 0)
        {
            // Popping before the test drops a destroyed copy for good: with three parked and the
            // top one destroyed, one call returns the second and leaves one.
            var po = availableObjStack.Pop();
            if (po == null)
            {
                continue;
            }
            po.SetActive(true);
            return po;
        }
        Log.Warning("No object available & cannot grow pool: " + poolName);
        return null;
    }

    public void ReturnObjectToPool(string pool, SceneObject po)
    {
        // The caller names the pool it believes the object belongs to; on a mismatch, case
        // included, the object is left as it is and only an error is logged.
        if (poolName.Equals(pool, StringComparison.Ordinal))
        {
            if (po == null)
            {
                return;
            }
            // Searches the whole stack, since parking an object twice would let two callers
            // receive it.
            if (availableObjStack.Contains(po))
            {
                Log.Error("Internal error. Trying to destroy object that is already released to pool.");
                return;
            }
            AddObjectToPool(po);
        }
        else
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Trying to add object to incorrect pool {0} ", poolName));
        }
    }
}

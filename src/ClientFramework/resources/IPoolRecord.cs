namespace ClientFramework;

/// <summary>What a <see cref="ResPool{T}"/> asks of its records (the battle's pooled objects).</summary>
public interface IPoolRecord
{
    /// <summary>Whether the record answers the lookup condition.</summary>
    bool Find(string condition);

    /// <summary>Marks the record as not in use; it stays in the pool.</summary>
    void Release();

    /// <summary>Destroys the record's scene object.</summary>
    void Destroy();
}

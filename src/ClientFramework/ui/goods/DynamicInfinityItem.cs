using Engine;

namespace ClientFramework;

/// <summary>A renderer of the virtualised list: shown while it holds a rectangle, rendered when it gets data.</summary>
public class DynamicInfinityItem : Component
{
    [NonCloned] public Action<DynamicInfinityItem>? OnSelectHandler;
    [NonCloned] public Action<DynamicInfinityItem>? OnUpdateDataHandler;
    [NonCloned] public Action<DynamicInfinityItem>? InitHandler;
    [NonCloned] public Vector2 tempV2;
    [NonCloned] public DynamicRect? mDRect;
    [NonCloned] public object? mData;

    public void SetDRect(DynamicRect? value)
    {
        mDRect = value;
        SceneObject.SetActive(value != null);
    }

    public DynamicRect? GetDRect() => mDRect;

    public void SetData(object? data)
    {
        if (data == null)
            return;
        mData = data;
        OnRenderer();
    }

    public object? GetData() => mData;

    public virtual void InitItemIcons(SceneObject? itemIcon, object? info)
    {
    }

    /// <summary>The payload must be an <see cref="IncludeData"/>; anything else is logged as the conversion error it is.</summary>
    public virtual void OnRenderer()
    {
        if (mData is not IncludeData entry)
        {
            Log.Exception(new InvalidCastException("Unable to cast object of type '" + mData?.GetType().Name + "' to type 'IncludeData'."), Name);
            return;
        }
        InitHandler?.Invoke(this);
        if (!entry.initFlag)
        {
            entry.initFlag = true;
            OnUpdateDataHandler?.Invoke(this);
        }
    }

    public virtual void ClearData()
    {
        mDRect = null;
        mData = null;
    }
}

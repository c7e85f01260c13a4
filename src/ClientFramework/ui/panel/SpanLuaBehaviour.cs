/*
 * Drag events only change the angles stored in mRotation; OnUpdate writes them to the model, once
 * per frame while IsDrag is set. Call SetOffModel before a drag, because it loads the model's
 * present angles as the starting point.
 */
using Engine;
using Engine.Lua;
using Engine.UI;

namespace ClientFramework;

/// <summary>Turns a model about its vertical axis while the player drags horizontally over the area.</summary>
[LuaExposed]
public class SpanLuaBehaviour : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public SceneObject? Model;
    public float Speed = 1f;
    public bool IsDrag;
    public Vector3 mRotation;

    [LuaMember]
    public void SetOffModel(SceneObject? go)
    {
        Model = go;
        if (go != null)
        {
            mRotation = go!.Transform.LocalEulerAngles;
        }
    }

    [LuaMember]
    public void SetSpanSpeed(float speed) => Speed = speed;

    [LuaMember]
    public void OnBeginDrag(PointerEvent eventData) => IsDrag = true;

    [LuaMember]
    public void OnDrag(PointerEvent eventData)
    {
        if (eventData != null)
        {
            // Subtracting makes a rightward drag lower the Y angle: 10 units at Speed 0.5 take off
            // 5 degrees.
            mRotation.Y -= eventData.Delta.X * Speed;
        }
    }

    [LuaMember]
    public void OnEndDrag(PointerEvent eventData) => IsDrag = false;

    protected override void OnUpdate()
    {
        if (IsDrag && Model != null)
        {
            Model.Transform.LocalRotation = Quaternion.Euler(mRotation);
        }
    }
}

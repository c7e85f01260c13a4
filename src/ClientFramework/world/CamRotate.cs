using Engine;

namespace ClientFramework;

/// <summary>A demo camera turned about its vertical axis by the mouse while pressed on its collider.</summary>
public class CamRotate : Component
{
    public bool roate;
    public float RoatedSpeed = 1000f;

    protected override void OnStart() => roate = false;

    protected override void OnUpdate()
    {
        if (roate && Input.GetMouseButton(0))
            Transform.Rotate(new Vector3(0f, Input.MouseDelta.X * RoatedSpeed * Time.DeltaTime, 0f));
    }

    [Message]
    void OnColliderPress()
    {
        roate = true;
        Log.Info("collider");
    }

    [Message]
    void OnColliderRelease()
    {
        roate = false;
        Log.Info("Out of collider");
    }
}

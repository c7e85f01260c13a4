using Engine;

namespace ClientFramework;

/// <summary>A demo camera that turns slowly about its vertical axis when its template switches it on.</summary>
public class CamRotator : Component
{
    public bool isActive;
    public float speed = 0.33f;

    protected override void OnUpdate()
    {
        if (isActive)
            Transform.Rotate(new Vector3(0f, speed * Time.DeltaTime, 0f));
    }
}

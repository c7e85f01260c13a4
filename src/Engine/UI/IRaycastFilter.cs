namespace Engine.UI;

/// <summary>A component that can refuse hits on its object's graphics (masks, alpha tests, custom shapes).</summary>
public interface IRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}

namespace Engine.UI;

/// <summary>A pressable control whose click runs <see cref="OnClick"/>'s listeners.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public EngineEvent OnClick { get; private set; } = new();

    public virtual void OnPointerClick(PointerEvent eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable())
        {
            return;
        }
        OnClick.Invoke();
    }
}

namespace Engine;

/// <summary>Takes the frame's input snapshot in the pump phase.</summary>
internal sealed class InputPump : IFrameSystem
{
    private readonly InputState _state;

    public InputPump(InputState state) => _state = state;

    public void Run() => _state.Poll();
}

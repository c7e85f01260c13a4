namespace Engine;

/// <summary>The points of the frame where engine modules plug in their systems.</summary>
public enum FramePhase
{
    /// <summary>After the built-in pump work (main-thread queue, completions, native messages, scene loads).</summary>
    Pump,
    /// <summary>Once per fixed step, after the components' fixed-step hooks and fixed-step waits.</summary>
    Fixed,
    /// <summary>The event system.</summary>
    Input,
    /// <summary>After the components' per-frame hooks.</summary>
    Update,
    /// <summary>Navigation agents.</summary>
    Agents,
    /// <summary>Clip animation, animators, particles, tweens.</summary>
    Animation,
    /// <summary>After the components' late hooks.</summary>
    Late,
    /// <summary>Layout, graphic rebuild, clipping.</summary>
    UI,
    /// <summary>Cameras and canvases draw, before the immediate-mode GUI pass.</summary>
    Render,
    /// <summary>After the end-of-frame waits.</summary>
    EndOfFrame,
}

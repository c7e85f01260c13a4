using Engine;

namespace ClientFramework;

/// <summary>
/// Marks an effect mirrored with its role for a skill camera. Its pool hides an effect it takes back, so a hide
/// means the effect may be serving another spawn by the time the camera ends.
/// </summary>
public sealed class OverturnMark : Component
{
    public bool released;

    protected override void OnDisable() => released = true;
}

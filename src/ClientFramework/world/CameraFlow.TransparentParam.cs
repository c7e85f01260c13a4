using Engine;

namespace ClientFramework;

public partial class CameraFlow
{
    /// <summary>One faded renderer: its fade copies, its materials from before, and how far the fade went.</summary>
    public sealed class TransparentParam
    {
        public Material?[] materials = Array.Empty<Material?>();
        public Material?[] sharedMats = Array.Empty<Material?>();
        public float currentFadeTime;
        public bool isTransparent = true;
    }
}

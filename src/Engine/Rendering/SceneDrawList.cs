namespace Engine;

/// <summary>What one camera, or the overlay pass, draws this frame, in drawing order, with its matrices and value buffers.</summary>
public sealed class SceneDrawList
{
    internal SceneDrawList(Camera? camera) => Camera = camera;

    /// <summary>The drawing camera; null for the overlay pass, which draws in screen pixels.</summary>
    public Camera? Camera { get; }

    public Matrix4x4 View { get; internal set; }

    /// <summary>Camera space to clip space, OpenGL style.</summary>
    public Matrix4x4 Projection { get; internal set; }

    public Vector3 ViewPosition { get; internal set; }

    /// <summary>The view mirrors the picture: front faces wind the other way.</summary>
    public bool ViewMirrored { get; internal set; }

    public List<SceneDrawCommand> Commands { get; } = new();

    /// <summary>Property values of every command; each command names its range.</summary>
    public List<KeyValuePair<string, Vector4>> Values { get; } = new();

    public List<SceneTextureBinding> Textures { get; } = new();

    /// <summary>A command's value by name, the block applied, or the fallback when the shader declares none.</summary>
    public Vector4 ValueOf(in SceneDrawCommand c, string name, Vector4 fallback = default)
    {
        for (int i = c.ValueStart; i < c.ValueStart + c.ValueCount; i++)
        {
            if (Values[i].Key == name) return Values[i].Value;
        }
        return fallback;
    }
}

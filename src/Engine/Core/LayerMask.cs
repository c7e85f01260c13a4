namespace Engine;

/// <summary>A set of layers as bits (layer n is bit n).</summary>
public readonly record struct LayerMask(int Value)
{
    public static LayerMask GetMask(params string[] names) => new(Layers.Mask(names));
}

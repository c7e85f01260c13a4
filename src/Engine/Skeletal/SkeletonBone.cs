namespace Engine.Skeletal;

/// <summary>A bone's setup pose relative to its parent (-1 for a root): place in pixels, turn in degrees, scale.</summary>
public sealed record SkeletonBone(string Name, int Parent, float X, float Y, float Rotation, float ScaleX, float ScaleY);

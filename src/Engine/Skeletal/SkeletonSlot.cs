namespace Engine.Skeletal;

/// <summary>A slot draws one atlas region as a quad centred on its bone (plus an offset in pixels), in its setup colour.</summary>
public sealed record SkeletonSlot(string Name, int Bone, string Region, Rect RegionRect, float X, float Y, Color Color);

namespace Engine;

/// <summary>
/// Where a draw falls in its camera's order: opaque draws first, nearest first; then transparent draws and
/// camera canvases by sorting layer, order, and farthest first.
/// </summary>
public readonly record struct SceneSortKey(bool Transparent, int SortingLayer, int SortingOrder, float Distance);

using Engine;

namespace ZuFrame;

/// <summary>An empty marker component.</summary>
public class ComponentListener : Component
{
}

using Engine;

namespace ClientFramework;

/// <summary>A mouse as a tool reads it: where it is, how it moved, and its two buttons.</summary>
public interface IHasMouseInput
{
    Vector2 position { get; }
    Vector2 delta { get; }
    int button { get; set; }
    bool isLeftDown { get; }
    bool isLeftUp { get; }
    bool isLeft { get; }
    bool isRightDown { get; }
    bool isRightUp { get; }
    bool isRight { get; }
    bool isMoving { get; }
    bool isDragging { get; }
    void Update();
}

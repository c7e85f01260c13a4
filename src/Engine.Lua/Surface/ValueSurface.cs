using Engine;
using Engine.Lua;

// Value types: constants, constructors and the static operations; arithmetic lives in the value tables.
[assembly: LuaExposeType(typeof(Vector2), ".ctor", "Zero", "One", "Up", "Down", "Left", "Right", "Dot", "Distance", "Lerp", "LerpUnclamped",
    "MoveTowards", "Angle", "SignedAngle", "Reflect", "Scale", "Min", "Max", "ClampMagnitude")]
[assembly: LuaExposeType(typeof(Vector3), ".ctor", "Zero", "One", "Up", "Down", "Left", "Right", "Forward", "Back", "Dot", "Cross", "Distance",
    "Lerp", "LerpUnclamped", "MoveTowards", "Angle", "SignedAngle", "Project", "ProjectOnPlane", "Reflect", "Scale", "Min", "Max",
    "ClampMagnitude", "Slerp")]
[assembly: LuaExposeType(typeof(Vector4), ".ctor", "Zero", "One", "Dot", "Distance", "Lerp", "LerpUnclamped", "MoveTowards", "Scale", "Min", "Max")]
[assembly: LuaExposeType(typeof(Quaternion), ".ctor", "Identity", "Euler", "AngleAxis", "LookRotation", "FromToRotation", "Inverse", "Dot",
    "Angle", "Slerp", "Lerp", "RotateTowards")]
[assembly: LuaExposeType(typeof(Color), ".ctor", "White", "Black", "Red", "Green", "Blue", "Yellow", "Cyan", "Magenta", "Gray", "Clear", "Lerp",
    "LerpUnclamped")]

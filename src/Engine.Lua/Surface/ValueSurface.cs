using Engine;
using Engine.Lua;

// Value types: constants, constructors and the static operations; arithmetic lives in the value tables.
[assembly: LuaExposeType(typeof(Vector2), ".ctor", "Zero=zero", "One=one", "Up=up", "Down=down", "Left=left", "Right=right", "Dot", "Distance", "Lerp", "LerpUnclamped",
    "MoveTowards", "Angle", "SignedAngle", "Reflect", "Scale", "Min", "Max", "ClampMagnitude")]
[assembly: LuaExposeType(typeof(Vector3), ".ctor", "Zero=zero", "One=one", "Up=up", "Down=down", "Left=left", "Right=right", "Forward=forward", "Back=back", "Dot", "Cross", "Distance",
    "Lerp", "LerpUnclamped", "MoveTowards", "Angle", "SignedAngle", "Project", "ProjectOnPlane", "Reflect", "Scale", "Min", "Max",
    "ClampMagnitude", "Slerp")]
[assembly: LuaExposeType(typeof(Vector4), ".ctor", "Zero=zero", "One=one", "Dot", "Distance", "Lerp", "LerpUnclamped", "MoveTowards", "Scale", "Min", "Max")]
[assembly: LuaExposeType(typeof(Quaternion), ".ctor", "Identity=identity", "Euler", "AngleAxis", "LookRotation", "FromToRotation", "Inverse", "Dot",
    "Angle", "Slerp", "Lerp", "RotateTowards")]
[assembly: LuaExposeType(typeof(Color), ".ctor", "White=white", "Black=black", "Red=red", "Green=green", "Blue=blue", "Yellow=yellow", "Cyan=cyan", "Magenta=magenta", "Gray=gray", "Clear=clear", "Lerp",
    "LerpUnclamped")]

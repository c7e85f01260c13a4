using Engine;
using Engine.Lua;

// The small engine surface scripts get: scene objects, components, transforms, time, the log and the platform.
[assembly: LuaExposeType(typeof(EngineObject), "Name", "InstanceId")]
[assembly: LuaExposeType(typeof(SceneObject), ".ctor", "Tag", "Layer", "ActiveSelf", "ActiveInHierarchy", "SetActive", "Transform",
    "CompareTag", "Find", "FindWithTag")]
[assembly: LuaExposeType(typeof(Component), "Enabled", "SceneObject", "Transform")]
[assembly: LuaExposeType(typeof(Transform), "LocalPosition", "LocalRotation", "LocalEulerAngles", "LocalScale", "Position", "Rotation",
    "EulerAngles", "get:LossyScale", "Parent", "SetParent", "Find", "GetChild", "ChildCount", "SiblingIndex", "MoveToFirstSibling",
    "MoveToLastSibling", "Root", "IsChildOf", "Right", "Up", "Forward", "Translate", "Rotate", "LookAt", "TransformPoint",
    "InverseTransformPoint", "TransformDirection", "InverseTransformDirection")]
[assembly: LuaExposeType(typeof(Time), "get:DeltaTime", "get:GameTime=time", "get:UnscaledTime", "get:UnscaledDeltaTime", "get:FixedDeltaTime",
    "get:FrameCount", "get:TimeScale", "get:RealTime")]
[assembly: LuaExposeType(typeof(Log), "Info", "Warning", "Error")]
[assembly: LuaExposeType(typeof(Application), "get:Platform")]
[assembly: LuaExposeType(typeof(RuntimePlatform))]

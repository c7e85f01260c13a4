using Engine;
using Engine.Lua;

// The small engine surface scripts get: scene objects, components, transforms, time, the log and the platform.
[assembly: LuaExposeType(typeof(EngineObject), "Name=name", "InstanceId=instanceId")]
[assembly: LuaExposeType(typeof(SceneObject), ".ctor", "Tag=tag", "Layer=layer", "ActiveSelf=activeSelf", "ActiveInHierarchy=activeInHierarchy", "SetActive", "Transform=transform",
    "CompareTag", "Find", "FindWithTag")]
[assembly: LuaExposeType(typeof(Component), "Enabled=enabled", "SceneObject=sceneObject", "Transform=transform")]
[assembly: LuaExposeType(typeof(Transform), "LocalPosition=localPosition", "LocalRotation=localRotation", "LocalEulerAngles=localEulerAngles", "LocalScale=localScale", "Position=position", "Rotation=rotation",
    "EulerAngles=eulerAngles", "get:LossyScale=lossyScale", "Parent=parent", "SetParent", "Find", "GetChild", "ChildCount=childCount", "SiblingIndex=siblingIndex", "MoveToFirstSibling",
    "MoveToLastSibling", "Root=root", "IsChildOf", "Right=right", "Up=up", "Forward=forward", "Translate", "Rotate", "LookAt", "TransformPoint",
    "InverseTransformPoint", "TransformDirection", "InverseTransformDirection")]
[assembly: LuaExposeType(typeof(Time), "get:DeltaTime=deltaTime", "get:GameTime=time", "get:UnscaledTime=unscaledTime", "get:UnscaledDeltaTime=unscaledDeltaTime", "get:FixedDeltaTime=fixedDeltaTime",
    "get:FrameCount=frameCount", "get:TimeScale=timeScale", "get:RealTime=realTime")]
[assembly: LuaExposeType(typeof(Log), "Info", "Warning", "Error")]
[assembly: LuaExposeType(typeof(Application), "get:Platform=platform")]
[assembly: LuaExposeType(typeof(RuntimePlatform))]
[assembly: LuaExposeType(typeof(TaskHandle), "get:IsRunning=isRunning", "Stop")]
// Native callbacks a script reads back: opaque, only to be handed on.
[assembly: LuaExposeType(typeof(System.Delegate))]

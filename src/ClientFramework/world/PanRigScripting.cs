using ClientFramework;
using Engine.Lua;

// Both rigs share their script surface through the common base; each lists it so scripts see one class per rig.
[assembly: LuaExposeType(typeof(SceneMove), "moveSpeed", "max", "min", "mPosArr", "AddListener", "AddListenerWithAttr", "RemoveListener",
    "SetSpeed", "SetMax", "SetMin", "SetPosArr", "MoveToIndex", "ChangeToXMove", "ChangeToYMove", "ChangeToZMove", "SetMoveAngle")]
[assembly: LuaExposeType(typeof(ChangJingMove), "moveSpeed", "max", "min", "mPosArr", "AddListener", "AddListenerWithAttr", "RemoveListener",
    "SetSpeed", "SetMax", "SetMin", "SetPosArr", "MoveToIndex", "SetChangeYMove")]

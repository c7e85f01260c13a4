using Engine;
using Engine.Lua;

// Colliders and navigation agents, reachable by their registered names (GetComponent/AddComponent "BoxCollider").
[assembly: LuaExposeType(typeof(Collider))]
[assembly: LuaExposeType(typeof(BoxCollider), "Center", "Size")]
[assembly: LuaExposeType(typeof(SphereCollider), "Center", "Radius")]
[assembly: LuaExposeType(typeof(CapsuleCollider), "Center", "Radius", "Height", "Direction")]
[assembly: LuaExposeType(typeof(MeshCollider), "get:TriangleCount")]
[assembly: LuaExposeType(typeof(BoxCollider2D), "Offset", "Size")]
[assembly: LuaExposeType(typeof(NavMeshAgent), "Speed", "Acceleration", "AngularSpeed", "StoppingDistance", "AutoBraking", "IsStopped",
    "ObstacleAvoidanceType", "Destination", "SetDestination", "Warp", "Move", "ResetPath", "get:RemainingDistance", "get:Velocity",
    "get:IsOnNavMesh", "get:HasPath")]
[assembly: LuaExposeType(typeof(ObstacleAvoidanceType))]
[assembly: LuaExposeType(typeof(NavArea2D), "PointIsValid")]
[assembly: LuaExposeType(typeof(PathAgent2D), "SetDestination", "Stop", "MaxSpeed", "Acceleration", "StoppingDistance", "PointIsValid",
    "get:IsMoving")]

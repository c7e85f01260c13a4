using Engine;
using Engine.Lua;

// Colliders and navigation agents, reachable by their registered names (GetComponent/AddComponent "BoxCollider").
// Properties take the engine surface's lower-case names; operations keep theirs.
[assembly: LuaExposeType(typeof(Collider))]
[assembly: LuaExposeType(typeof(BoxCollider), "Center=center", "Size=size")]
[assembly: LuaExposeType(typeof(SphereCollider), "Center=center", "Radius=radius")]
[assembly: LuaExposeType(typeof(CapsuleCollider), "Center=center", "Radius=radius", "Height=height", "Direction=direction")]
[assembly: LuaExposeType(typeof(MeshCollider), "get:TriangleCount=triangleCount")]
[assembly: LuaExposeType(typeof(BoxCollider2D), "Offset=offset", "Size=size")]
[assembly: LuaExposeType(typeof(NavMeshAgent), "Speed=speed", "Acceleration=acceleration", "AngularSpeed=angularSpeed",
    "StoppingDistance=stoppingDistance", "AutoBraking=autoBraking", "IsStopped=isStopped",
    "ObstacleAvoidanceType=obstacleAvoidanceType", "Destination=destination", "SetDestination", "Warp", "Move", "ResetPath",
    "get:RemainingDistance=remainingDistance", "get:Velocity=velocity", "get:IsOnNavMesh=isOnNavMesh", "get:HasPath=hasPath")]
[assembly: LuaExposeType(typeof(ObstacleAvoidanceType))]
[assembly: LuaExposeType(typeof(NavArea2D), "PointIsValid")]
[assembly: LuaExposeType(typeof(PathAgent2D), "SetDestination", "Stop", "MaxSpeed=maxSpeed", "Acceleration=acceleration",
    "StoppingDistance=stoppingDistance", "PointIsValid", "get:IsMoving=isMoving")]

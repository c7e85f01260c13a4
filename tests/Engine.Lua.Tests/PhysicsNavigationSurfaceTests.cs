/*
 * Checks that scripts can create and drive collider and navigation components through their
 * exposed names. Each test lets a script set values and store what it reads in globals, then
 * compares those globals and the native components in C#. No frame is run in either test, so the
 * results are what the setters and calls give at once.
 */
namespace Engine.Lua.Tests;

public class PhysicsNavigationSurfaceTests : EngineTestBase
{
    [Fact]
    public void ScriptsAddAndSizeColliders()
    {
        Host.DoString("""
            o = SceneObject("Figure")
            box = o:AddComponent("BoxCollider")
            box.center = Vector3(0, 2, 0)
            box.size = Vector3(1, 4, 1)
            sphere = o:AddComponent("SphereCollider")
            sphere.center = Vector3(0, 1, 0)
            sphere.radius = 2
            capsule = o:AddComponent("CapsuleCollider")
            capsule.center = Vector3(1, 0, 0)
            capsule.radius = 0.25
            capsule.height = 3
            capsule.direction = 2
            mesh = o:AddComponent("MeshCollider")
            flat = o:AddComponent("BoxCollider2D")
            flat.offset = Vector2(1, 2)
            flat.size = Vector2(3, 4)
            box.enabled = false
            readBack = box.size.y .. "|" .. sphere.radius .. "|" .. capsule.height .. "|" .. capsule.direction .. "|" .. mesh.triangleCount .. "|" .. flat.size.x
            same = o:GetComponent("BoxCollider") == box and o:GetComponent("Collider") == box
            """);
        // The global comes back as the native SceneObject, so the script's changes can be read
        // directly from its components.
        var o = (SceneObject)Host.GetGlobal("o")!;
        var box = o.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(0, 2, 0), box.Center);
        Assert.Equal(new Vector3(1, 4, 1), box.Size);
        Assert.False(box.Enabled);
        var sphere = o.GetComponent<SphereCollider>()!;
        Assert.Equal(new Vector3(0, 1, 0), sphere.Center);
        Assert.Equal(2f, sphere.Radius);
        var capsule = o.GetComponent<CapsuleCollider>()!;
        Assert.Equal((new Vector3(1, 0, 0), 0.25f, 3f, 2), (capsule.Center, capsule.Radius, capsule.Height, capsule.Direction));
        Assert.Equal((new Vector2(1, 2), new Vector2(3, 4)), (o.GetComponent<BoxCollider2D>()!.Offset, o.GetComponent<BoxCollider2D>()!.Size));
        // Floats print with ".0" in Lua and integers without, so this also checks the number
        // types. The mesh collider was given no mesh and has 0 triangles.
        Assert.Equal("4.0|2.0|3.0|2|0|3.0", Host.GetGlobal("readBack"));
        // The box is found by its own name and by the base name "Collider", although other
        // colliders were added after it, and both results equal the value that AddComponent
        // returned.
        Assert.Equal(true, Host.GetGlobal("same"));
    }

    [Fact]
    public void ScriptsDriveNavigationAgents()
    {
        // One square polygon on the ground, from 0 to 10 in x and z; the index list names its four
        // corners.
        var data = NavMeshData.Create(
            new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 10), new Vector3(0, 0, 10) },
            new[] { new[] { 0, 1, 2, 3 } }, out _)!;
        // The mesh has to be set before the script runs, because the script reads isOnNavMesh
        // right after adding the agent.
        NavMesh.SetData(SceneManager.ActiveScene, data);
        var map = new SceneObject("Map").AddComponent<NavArea2D>();
        // The 2D area is a square from 0 to 10 in x and y, so (5, 5) is valid and (-1, 5) is not.
        map.SetPolygons(new[] { new[] { new Vector2(0, 0), new Vector2(10, 0), new Vector2(10, 10), new Vector2(0, 10) } });
        Host.SetGlobal("map", map);
        Host.DoString("""
            walker = SceneObject("Walker")
            walker.transform.position = Vector3(1, 0, 1)
            agent = walker:AddComponent("NavMeshAgent")
            agent.speed = 5
            agent.acceleration = 50
            agent.angularSpeed = 360
            agent.stoppingDistance = 0.5
            agent.autoBraking = false
            agent.obstacleAvoidanceType = ObstacleAvoidanceType.LowQuality
            onMesh = agent.isOnNavMesh
            going = agent:SetDestination(Vector3(8, 0, 1))
            dest = agent.destination.x
            remaining = agent.remainingDistance
            hasPath = agent.hasPath
            agent.isStopped = true
            stopped = agent.isStopped
            agent:ResetPath()
            warped = agent:Warp(Vector3(2, 0, 2))
            agent:Move(Vector3(1, 0, 0))
            speedNow = agent.velocity.x
            role = SceneObject("Role")
            role.transform.position = Vector3(1, 1, 0)
            mover = role:AddComponent("PathAgent2D")
            mover.maxSpeed = 2
            mover.acceleration = 0
            mover.stoppingDistance = 0.2
            valid = mover:PointIsValid(Vector2(5, 5)) and not mover:PointIsValid(Vector2(-1, 5)) and map:PointIsValid(Vector2(1, 1))
            mover:SetDestination(Vector2(4, 1))
            moving = mover.isMoving
            mover:Stop()
            """);
        Assert.Equal(true, Host.GetGlobal("onMesh"));
        Assert.Equal(true, Host.GetGlobal("going"));
        Assert.Equal(8.0, Host.GetGlobal("dest"));
        // The walker stands at x = 1 and the target at x = 8 with the same z, so the straight way
        // over the open square is 7 long.
        Assert.Equal(7.0, Host.GetGlobal("remaining"));
        Assert.Equal(true, Host.GetGlobal("hasPath"));
        Assert.Equal(true, Host.GetGlobal("stopped"));
        Assert.Equal(true, Host.GetGlobal("warped"));
        // Move shifts the agent without giving it a velocity, and ResetPath has already dropped
        // the path.
        Assert.Equal(0.0, Host.GetGlobal("speedNow"));
        Assert.Equal(true, Host.GetGlobal("valid"));
        // Read between SetDestination and Stop, so it is true here while IsMoving is false in the
        // last check.
        Assert.Equal(true, Host.GetGlobal("moving"));
        var agent = ((SceneObject)Host.GetGlobal("walker")!).GetComponent<NavMeshAgent>()!;
        Assert.Equal((5f, 50f, 360f, 0.5f, false, ObstacleAvoidanceType.LowQuality),
            (agent.Speed, agent.Acceleration, agent.AngularSpeed, agent.StoppingDistance, agent.AutoBraking, agent.ObstacleAvoidanceType));
        // Warp puts the agent at (2, 0, 2) and Move adds (1, 0, 0). The earlier SetDestination
        // leaves no trace, since no frame ran.
        Assert.Equal(new Vector3(3, 0, 2), agent.Transform.Position);
        var mover = ((SceneObject)Host.GetGlobal("role")!).GetComponent<PathAgent2D>()!;
        // The float settings must arrive exactly as the script wrote them, and the zero
        // acceleration must be kept, not replaced by a default.
        Assert.Equal((2f, 0f, 0.2f, false), (mover.MaxSpeed, mover.Acceleration, mover.StoppingDistance, mover.IsMoving));
    }
}

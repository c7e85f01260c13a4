/*
 * Compares the names bound for each engine class with a hand-written table, so that adding,
 * removing or renaming a scriptable member fails until the table is changed too. Classes supplies
 * one row per Lua class name, with its members in a single string. The first test reads those rows
 * and checks each surface in full. The second goes the other way, from the registered bindings
 * back to the table, and catches a class that has no row. Together they keep the table and the
 * engine's bindings in step.
 */
using Engine.Lua.Binding;

namespace Engine.Lua.Tests;

/// <summary>The engine surface scripts get, class by class: exactly these names and nothing else.</summary>
public class EngineSurfaceTableTests : EngineTestBase
{
    /// <summary>
    /// Names are separated by spaces or line breaks, and their order does not matter because both
    /// sides are sorted. The comparison keeps duplicates, so a name written twice does not match a
    /// surface that has it once. A trailing ! is part of the compared text, so "name!" and "name"
    /// are different entries, and "new" is listed like any other member. MemberData needs this to
    /// be public and static; the property builds a new set each time it is read.
    /// </summary>
    public static TheoryData<string, string> Classes => new()
    {
        { "Application", "PlatformName platform" },
        { "Color", "new Lerp LerpUnclamped black blue clear cyan gray green magenta red white yellow" },
        { "Component", "GetComponent StartTask enabled! sceneObject transform" },
        { "EngineObject", "instanceId name!" },
        { "Log", "Error Info Warning" },
        { "Quaternion", "new Angle AngleAxis Dot Euler FromToRotation Inverse Lerp LookRotation RotateTowards Slerp identity" },
        { "RuntimePlatform", "LinuxPlayer WindowsPlayer OSXPlayer Android IPhonePlayer" },
        { "SceneObject", "new AddComponent CompareTag Destroy Find FindWithTag GetComponent Instantiate SendMessage SetActive activeInHierarchy activeSelf layer! tag! transform" },
        { "Sprite", "" },
        { "TaskHandle", "Stop isRunning" },
        { "Texture2D", "" },
        { "Time", "deltaTime fixedDeltaTime frameCount realTime time timeScale unscaledDeltaTime unscaledTime" },
        { "Transform", """
            Find GetChild InverseTransformDirection InverseTransformPoint IsChildOf LookAt MoveToFirstSibling MoveToLastSibling Rotate
            SetParent TransformDirection TransformPoint Translate childCount eulerAngles! forward localEulerAngles! localPosition!
            localRotation! localScale! lossyScale parent! position! right root rotation! siblingIndex! up
            """ },
        { "Vector2", "new Angle ClampMagnitude Distance Dot Lerp LerpUnclamped Max Min MoveTowards Reflect Scale SignedAngle down left one right up zero" },
        { "Vector3", """
            new Angle ClampMagnitude Cross Distance Dot Lerp LerpUnclamped Max Min MoveTowards Project ProjectOnPlane Reflect Scale
            SignedAngle Slerp back down forward left one right up zero
            """ },
        { "Vector4", "new Distance Dot Lerp LerpUnclamped Max Min MoveTowards Scale one zero" },
        { "Routine", "" },
        { "ValueOps", "EulerAngles Multiply Normalized Rotate" },
        { "Delegate", "" },
        { "CanvasGroup", "alpha!" },
        { "Graphic", "color!" },
        { "Image", "fillAmount! sprite!" },
        { "InputField", "text!" },
        { "RawImage", "texture!" },
        { "RectTransform", "anchorMax! anchorMin! anchoredPosition! pivot! sizeDelta!" },
        { "ScrollRect", "normalizedPosition!" },
        { "Text", "fontSize! text!" },
        { "Toggle", "isOn!" },
        { "Camera", "cullingMask! depth!" },
        { "Renderer", "sortingOrder!" },
        { "MeshRenderer", "" },
        { "SkinnedRenderer", "" },
        { "MeshFilter", "" },
        { "ClipPlayer", "IsPlayingClip" },
        { "StateAnimator", "GetBool SetBool speed!" },
        { "Curve", "Evaluate" },
        { "Light", "intensity!" },
        { "Bloom", "threshold!" },
        { "Collider", "" },
        { "BoxCollider", "center! size!" },
        { "SphereCollider", "center! radius!" },
        { "CapsuleCollider", "center! direction! height! radius!" },
        { "MeshCollider", "triangleCount" },
        { "BoxCollider2D", "offset! size!" },
        { "NavMeshAgent", """
            Move ResetPath SetDestination Warp acceleration! angularSpeed! autoBraking! destination! hasPath isOnNavMesh isStopped!
            obstacleAvoidanceType! remainingDistance speed! stoppingDistance! velocity
            """ },
        { "ObstacleAvoidanceType", "None LowQuality MedQualityObstacleAvoidance GoodQualityObstacleAvoidance HighQuality" },
        { "NavArea2D", "PointIsValid" },
        { "PathAgent2D", "PointIsValid SetDestination Stop acceleration! isMoving maxSpeed! stoppingDistance!" },
    };

    /// <summary>
    /// xUnit reports each class as its own case, so a mismatch points straight at the row to
    /// update.
    /// </summary>
    [Theory]
    [MemberData(nameof(Classes))]
    public void EveryListedMemberAndNothingElseIsBound(string luaName, string members)
    {
        var surface = LuaBindings.SurfaceOf(luaName);
        // A row whose class is not bound stops here, which catches table lines left behind after a
        // binding is removed.
        Assert.NotNull(surface);
        // The longer rows are raw strings over several lines, so line breaks split names too, and
        // \r is listed in case the source file has Windows line endings. Empty pieces are dropped.
        // Ordinal sorting keeps the order independent of the machine's culture.
        var expected = members.Split((char[])[' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal);
        Assert.Equal(expected, surface!.Order(StringComparer.Ordinal));
        // The value tables take the value operations, and the global goes.
        Assert.Equal(luaName == "ValueOps" ? "nil" : "table", Eval($"type({luaName})"));
    }

    [Fact]
    public void EveryEngineBindingHasATableLine()
    {
        // Only the class names matter here; the first test compares the members.
        var tabled = Classes.Select(row => (string)row[0]).ToHashSet();
        // Bindings declared by another assembly are left out, so only those from the assembly that
        // holds LuaBindings need a row.
        var declared = LuaBindings.All.Where(b => b.DeclaredBy == typeof(LuaBindings).Assembly).Select(b => b.LuaName);
        // Except leaves the declared names that have no row, so a failure lists exactly the
        // classes to add to the table.
        Assert.Empty(declared.Except(tabled));
    }
}

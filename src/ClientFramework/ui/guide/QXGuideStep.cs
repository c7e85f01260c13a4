using System.Globalization;
using Engine;
using Engine.Lua;

namespace ClientFramework;

/// <summary>
/// Marks an object as a tutorial step. A class-wide registry maps step ids to their objects for the tutorial
/// scripts, and a click on the step reports its id to "GuideManager".
/// </summary>
[LuaExposed]
public class QXGuideStep : Component
{
    static Dictionary<int, SceneObject> s_totalStep = new();

    /// <summary>The registry; scripts may replace it, and nil stands for an empty one.</summary>
    [LuaMember("TotalStep")]
    public static Dictionary<int, SceneObject> TotalStep
    {
        get => s_totalStep;
        set => s_totalStep = value ?? new Dictionary<int, SceneObject>();
    }

    [LuaMember]
    public int stepID;

    protected override void OnCreate()
    {
        if (stepID > 0)
            TotalStep[stepID] = SceneObject;
    }

    protected override void OnDestroy()
    {
        // An earlier step that shared this id must not take a later step's entry with it.
        if (TotalStep.TryGetValue(stepID, out var registered) && (registered is null || ReferenceEquals(registered, SceneObject)))
            TotalStep.Remove(stepID);
    }

    [LuaMember]
    public static SceneObject? GetRT(int id)
        => TotalStep.TryGetValue(id, out var obj) && obj != null ? obj : null;

    [LuaMember]
    public static void Register(int stepID, SceneObject? obj)
    {
        if (obj == null)
        {
            Log.Error("新手引导的obj对象为空,ID:" + stepID.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var step = obj!.GetComponent<QXGuideStep>() ?? obj.AddComponent<QXGuideStep>();
        step.stepID = stepID;
        TotalStep[stepID] = obj;
    }

    [LuaMember]
    public static void Remove(int stepID)
    {
        if (!TotalStep.TryGetValue(stepID, out var obj) || obj == null)
            return;
        var step = obj!.GetComponent<QXGuideStep>();
        if (step != null)
            EngineObject.Destroy(step);
        TotalStep.Remove(stepID);
    }

    [LuaMember]
    public void OnClick() => Util.CallMethod("GuideManager", "NextStep", stepID);

    /// <summary>Empties the registry; tests start from a fresh process state with it.</summary>
    public static void ResetForTests() => s_totalStep = new Dictionary<int, SceneObject>();
}

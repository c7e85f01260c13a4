namespace Engine.Lua;

/// <summary>The per-frame entry points through which the engine's frame phases reach the scripts.</summary>
public interface IScriptFrameDriver
{
    /// <summary>Calls OnEngineUpdate(dt, unscaledDt), then resumes coroutines waiting for a frame or for scaled seconds.</summary>
    void Update(float deltaTime, float unscaledDeltaTime, double gameTime);

    /// <summary>Calls OnEngineLateUpdate().</summary>
    void LateUpdate();

    /// <summary>Calls OnEngineFixedUpdate(fixedDt), then resumes coroutines waiting for a fixed step.</summary>
    void FixedUpdate(float fixedDeltaTime, double fixedTime);

    /// <summary>Resumes coroutines waiting for the end of the frame.</summary>
    void EndOfFrame();
}

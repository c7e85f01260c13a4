/*
 * Keeps the default as a float whatever the parameter's type.
 */
namespace Engine.Animation;

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float Default = 0f);

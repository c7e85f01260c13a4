/*
 * Codes raised with playback events; None accompanies everything but Error.
 */
namespace Engine.Video;

public enum VideoError
{
    None = 0,
    LoadFailed = 100,
    DecodeFailed = 200,
}

/*
 * Kinds of event that VideoPlayback queues and later raises to subscribers.
 */
namespace Engine.Video;

public enum VideoEventKind
{
    Started,
    FirstFrameReady,
    FinishedPlaying,
    Error,
}

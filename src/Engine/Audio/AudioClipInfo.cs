namespace Engine.Audio;

/// <summary>What a probe reads from a clip's header and frames.</summary>
public readonly record struct AudioClipInfo(AudioFormat Format, int Frequency, int Channels, long Samples);

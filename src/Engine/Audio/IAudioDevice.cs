using Engine.Assets;

namespace Engine.Audio;

/// <summary>
/// Everything the engine asks of the sound card. Handles are positive ints; 0 means none. A voice is
/// one playable instance of a clip (overlapping plays of one clip take one voice each). All calls on
/// the main thread; <see cref="Update"/> runs once per frame to pump streamed audio and advance time.
/// </summary>
public interface IAudioDevice
{
    /// <summary>A new voice for <paramref name="clip"/>, stopped; 0 when the clip cannot be played.</summary>
    int CreateVoice(AudioClip clip);

    void Play(int voice, float volume, bool loop);

    void Stop(int voice);

    void SetVolume(int voice, float volume);

    bool IsPlaying(int voice);

    /// <summary>Seconds played since the latest <see cref="Play"/> (0 when stopped).</summary>
    float GetTime(int voice);

    void ReleaseVoice(int voice);

    /// <summary>Once per frame with the frame's unscaled duration.</summary>
    void Update(float deltaSeconds);
}

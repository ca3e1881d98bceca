/*
 * Plays sounds by name, keeping one source per loop and a queue of sources per one-shot, and hosts
 * the coroutines of the music playlist. Play checks the effects switch and hands over to
 * PlayInternal, which finds the clip, then reuses or creates a source. The playlist uses the same
 * machinery: it calls PlayInternal, GetSound, FadeOut and Stop with its track names, so music
 * tracks sit among the one-shots and cleanup must spare the active one. Clips that are not loaded
 * yet are started later by WaitPlay.
 */
using System.Collections;
using Engine;
using Engine.Assets;
using Engine.Audio;
using Host.Core.Logging;

namespace Host.Services.Sound;

/// <summary>
/// All game audio: effects by name (one-shots that may overlap, and named loops) and the background
/// music playlist (<see cref="QueueMusic"/>). Sources live on the child object "Sound". Scripts drive
/// it; the host clears effects before a scene load and everything on a restart. Main thread only.
/// </summary>
public sealed class SoundManager : Behaviour
{
    /// <summary>A one-shot whose oldest source has played less than this does not start again.</summary>
    internal const float OverlapSeconds = 0.1f;

    /// <summary>
    /// Found clips by name. Stop unloads a clip's audio data but keeps its entry; only Clear
    /// empties this.
    /// </summary>
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioSource> loops = new(StringComparer.Ordinal);
    /// <summary>
    /// Each queue runs from the oldest start to the newest, since a restarted source goes to the
    /// back. The methods below therefore look at the head to find the oldest one still playing.
    /// </summary>
    private readonly Dictionary<string, Queue<AudioSource>> oneShots = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Coroutine> fades = new(StringComparer.Ordinal);
    private bool soundEnabled = true;
    private bool musicEnabled = true;
    private GameObject? soundRoot;

    public SoundManager()
    {
        Instance = this;
        music = new QueueMusic(this);
    }

    /// <summary>The most recently created sound manager.</summary>
    public static SoundManager? Instance { get; private set; }

    /// <summary>Volume of music tracks.</summary>
    public float BkVolumn { get; set; } = 0.6f;

    internal readonly QueueMusic music;

    public bool SoundEnable
    {
        get => soundEnabled;
        set
        {
            if (soundEnabled == value)
            {
                return;
            }
            soundEnabled = value;
            // Switching off drops loops and stopped one-shots; one-shots still playing run to
            // their end and the music goes on. Switching on restarts nothing.
            if (!value)
            {
                ClearLoopsAndStopped();
            }
        }
    }

    public bool MusicEnable
    {
        get => musicEnabled;
        set
        {
            if (musicEnabled == value)
            {
                return;
            }
            musicEnabled = value;
            if (value)
            {
                // Pausing keeps the playlist but forgets the position, so the music begins with
                // the first track.
                music.Resume();
            }
            else
            {
                music.Pause();
            }
        }
    }

    internal static void ResetStatics() => Instance = null;

    protected override void Start() => EnsureRoot();

    protected override void OnDestroy()
    {
        Clear();
        if (soundRoot != null)
        {
            Destroy(soundRoot);
            soundRoot = null;
        }
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>
    /// Of the two play methods only this one obeys SoundEnable; the playlist calls PlayInternal
    /// directly and so plays with effects off.
    /// </summary>
    public AudioSource? Play(string name, bool loop = false, float volume = 1f, bool noOverlap = false) =>
        soundEnabled ? PlayInternal(name, loop, volume, noOverlap) : null;

    public void Stop(string? name)
    {
        if (name is null)
        {
            return;
        }
        if (oneShots.Remove(name, out var queue))
        {
            foreach (var s in queue)
            {
                DestroySource(s);
            }
        }
        else if (loops.Remove(name, out var source))
        {
            DestroySource(source);
        }
        // Unloading comes after the sources are destroyed, so none of them still uses the data.
        // The cached clip can be played again: StartSource has WaitPlay load it when needed.
        if (clips.TryGetValue(name, out var clip))
        {
            clip.UnloadAudioData();
        }
    }

    /// <summary>
    /// Gives the oldest one-shot still playing, else the name's loop whether it plays or not, else
    /// null. It is not a pure query: stopped or destroyed sources at the front of the queue are
    /// removed on the way.
    /// </summary>
    public AudioSource? GetSound(string? name)
    {
        if (name is null)
        {
            return null;
        }
        if (oneShots.TryGetValue(name, out var queue))
        {
            while (queue.Count > 0)
            {
                var head = queue.Peek();
                if (EngineObject.IsAlive(head) && head.IsPlaying)
                {
                    return head;
                }
                DestroySource(queue.Dequeue());
            }
        }
        return loops.GetValueOrDefault(name);
    }

    public void Warm(string name)
    {
        if (soundEnabled)
        {
            LoadClip(name);
        }
    }

    public void Clear()
    {
        foreach (var s in loops.Values)
        {
            DestroySource(s);
        }
        foreach (var q in oneShots.Values)
        {
            foreach (var s in q)
            {
                DestroySource(s);
            }
        }
        loops.Clear();
        oneShots.Clear();
        clips.Clear();
        StopFades();
        // The sources are gone by now, so the fade-out this starts for an active track finds
        // nothing to fade and ends on its first step.
        music.Stop();
    }

    /// <summary>
    /// Drops the effects: every loop and the stopped sources of every one-shot, except those of the
    /// music track now playing. One-shot queues that still hold playing sources are kept, so those
    /// sources are still reached by <see cref="Stop"/> and <see cref="Clear"/> and destroyed when they end.
    /// </summary>
    public void ClearLoopsAndStopped()
    {
        var active = music.GetActiveName();
        List<string>? dropLoops = null;
        List<string>? dropQueues = null;
        foreach (var (name, source) in loops)
        {
            if (!string.Equals(name, active, StringComparison.Ordinal))
            {
                DestroySource(source);
                (dropLoops ??= []).Add(name);
            }
        }
        foreach (var (name, queue) in oneShots)
        {
            if (string.Equals(name, active, StringComparison.Ordinal))
            {
                continue;
            }
            // Only the front is trimmed: [stopped, playing, stopped] becomes [playing, stopped],
            // and the last one stays until it reaches the front.
            while (queue.Count > 0 && !(EngineObject.IsAlive(queue.Peek()) && queue.Peek().IsPlaying))
            {
                DestroySource(queue.Dequeue());
            }
            if (queue.Count == 0)
            {
                (dropQueues ??= []).Add(name);
            }
        }
        foreach (var name in dropLoops ?? [])
        {
            loops.Remove(name);
        }
        foreach (var name in dropQueues ?? [])
        {
            oneShots.Remove(name);
        }
    }

    /// <summary>
    /// With music switched off the playlist is only stored, and MusicEnable starts it later. Asking
    /// again for the playlist already set changes nothing, not even the gap.
    /// </summary>
    public void PlayBkMusic(string name, float gapSeconds) => music.Play([name], gapSeconds, false, musicEnabled);

    public void PlayBkMusic2(string name1, string name2, float gapSeconds, bool shuffle) =>
        music.Play([name1, name2], gapSeconds, shuffle, musicEnabled);

    public void StopBkMusic() => music.Stop();

    internal AudioClip? LoadClip(string name)
    {
        if (clips.TryGetValue(name, out var cached))
        {
            return cached;
        }
        AudioClip? clip = null;
        try
        {
            clip = SoundServices.Current.FindClip(name);
        }
        catch (Exception ex)
        {
            Logger.LogWarning($"Sound lookup failed for {name}: {ex.Message}");
        }
        // A failed lookup is not cached, so the next request for the name asks again.
        if (clip is null)
        {
            Logger.LogWarning("Sound does not exist: " + name);
            return null;
        }
        clips[name] = clip;
        return clip;
    }

    /// <summary>
    /// Starts a sound without asking SoundEnable. Null means nothing was started: a null name, a
    /// missing or failed clip, a loop of that name already present, or a one-shot refused as
    /// overlapping.
    /// </summary>
    internal AudioSource? PlayInternal(string name, bool loop, float volume, bool noOverlap)
    {
        if (name is null || LoadClip(name) is not { } clip)
        {
            return null;
        }
        if (loop)
        {
            if (loops.ContainsKey(name))
            {
                return null;
            }
            var looping = StartSource(volume, true, clip);
            if (looping != null)
            {
                loops[name] = looping;
            }
            return looping;
        }
        if (!oneShots.TryGetValue(name, out var queue))
        {
            queue = new Queue<AudioSource>();
            oneShots[name] = queue;
        }
        AudioSource? reuse = null;
        // Takes stopped sources off the front, keeping the last live one for reuse, up to the
        // first that plays. With A and B stopped and C at 0.5 s, A is destroyed, B restarts and
        // the queue becomes [C, B]. A playing head at 0.05 s refuses the new play, as does any
        // playing head with noOverlap.
        while (queue.Count > 0)
        {
            var head = queue.Peek();
            if (EngineObject.IsAlive(head) && head.IsPlaying)
            {
                if (noOverlap || head.Time < OverlapSeconds)
                {
                    return null;
                }
                break;
            }
            queue.Dequeue();
            if (reuse != null)
            {
                DestroySource(reuse);
            }
            reuse = EngineObject.IsAlive(head) ? head : null;
        }
        AudioSource? source;
        if (reuse != null)
        {
            reuse.Volume = volume;
            reuse.Play();
            source = reuse;
        }
        else
        {
            source = StartSource(volume, false, clip);
        }
        if (source != null)
        {
            queue.Enqueue(source);
        }
        return source;
    }

    /// <summary>Fades the name's sound out at one volume unit per second, then stops it.</summary>
    internal void FadeOut(string? name)
    {
        if (name is null || !GameObject.ActiveInHierarchy)
        {
            return;
        }
        CancelFade(name);
        fades[name] = StartCoroutine(FadeOutInternal(name));
    }

    /// <summary>
    /// The entry alone is not enough: if a fade ends within StartCoroutine, its own removal comes
    /// before FadeOut stores it, and a finished coroutine stays in the dictionary.
    /// </summary>
    internal bool IsFading(string? name) => name is not null && fades.TryGetValue(name, out var c) && !c.IsDone;

    /// <summary>Ends a running fade of <paramref name="name"/> now, stopping what it was fading (a null name has none).</summary>
    internal void CancelFade(string? name)
    {
        // A finished fade only loses its entry; the sound is left alone, because it may belong to
        // a newer play of the same name.
        if (name is not null && fades.Remove(name, out var running) && !running.IsDone)
        {
            StopCoroutine(running);
            Stop(name);
        }
    }

    /// <summary>
    /// The source is chosen once, at the start, but the closing Stop ends every one-shot of the
    /// name. A track at volume 0.6 takes about 0.6 s, or some 30 frames of 0.02 s.
    /// </summary>
    internal IEnumerator FadeOutInternal(string name)
    {
        var source = GetSound(name);
        while (true)
        {
            if (!EngineObject.IsAlive(source) || source!.Volume <= 0f)
            {
                fades.Remove(name);
                Stop(name);
                yield break;
            }
            source.Volume -= Engine.Time.deltaTime;
            yield return null;
        }
    }

    private void StopFades()
    {
        foreach (var c in fades.Values)
        {
            StopCoroutine(c);
        }
        fades.Clear();
    }

    private GameObject EnsureRoot()
    {
        // Made on demand, so a sound can be played before Start has run or after the child object
        // was destroyed.
        if (soundRoot == null || soundRoot.IsDestroyed)
        {
            soundRoot = new GameObject("Sound");
            soundRoot.Transform.SetParent(Transform, false);
        }
        return soundRoot;
    }

    /// <summary>
    /// A returned source is not necessarily playing yet: if the data is not loaded, WaitPlay starts
    /// it later. A failed clip is refused before a component is added.
    /// </summary>
    private AudioSource? StartSource(float volume, bool loop, AudioClip clip)
    {
        var state = clip.LoadState;
        if (state == AudioDataLoadState.Failed)
        {
            Logger.LogWarning($"Clip cannot play: {clip.Name}. State: {state}");
            return null;
        }
        var source = EnsureRoot().AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.Loop = loop;
        if (state == AudioDataLoadState.Loaded)
        {
            source.Play();
        }
        else
        {
            StartCoroutine(WaitPlay(source, clip));
        }
        return source;
    }

    private static IEnumerator WaitPlay(AudioSource source, AudioClip clip)
    {
        while (true)
        {
            // Checked on every pass, because Stop or Clear can destroy the source while its clip
            // is loading.
            if (!EngineObject.IsAlive(source))
            {
                Logger.LogWarning("Sound destroyed: " + clip.Name);
                yield break;
            }
            switch (clip.LoadState)
            {
                case AudioDataLoadState.Loaded:
                    source.Play();
                    yield break;
                case AudioDataLoadState.Failed:
                    Logger.LogWarning("Clip failed to load: " + clip.Name);
                    yield break;
                case AudioDataLoadState.Unloaded:
                    // Asked for once; the next pass plays it or reports the failure.
                    clip.LoadAudioData();
                    continue;
            }
            yield return null;
        }
    }

    private static void DestroySource(AudioSource? source)
    {
        // Queues and loops can still hold sources that were destroyed elsewhere, so those are
        // passed over.
        if (source is null || source.IsDestroyed)
        {
            return;
        }
        source.Stop();
        source.Clip = null;
        DestroyImmediate(source);
    }
}

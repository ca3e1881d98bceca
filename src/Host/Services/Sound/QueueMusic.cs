using System.Collections;
using Engine;

namespace Host.Services.Sound;

/// <summary>
/// The background music playlist: plays its tracks in turn with a pause between them, fading the old
/// track out when the music changes. Its routines run on the sound manager.
/// </summary>
public sealed class QueueMusic
{
    /// <summary>How often the playlist looks whether its track has ended.</summary>
    internal const float CheckSeconds = 2f;

    private readonly SoundManager manager;
    private string[]? playlist;
    private int activeIndex = -1;
    private float gapSeconds;
    private Coroutine? cycle;

    internal QueueMusic(SoundManager manager) => this.manager = manager;

    public string? GetActiveName() => playlist != null && activeIndex >= 0 && activeIndex < playlist.Length ? playlist[activeIndex] : null;

    internal IReadOnlyList<string>? Playlist => playlist;

    public void Play(string[] names, float gap, bool shuffle, bool start)
    {
        ArgumentNullException.ThrowIfNull(names);
        // The same list goes on; for a shuffled pair either order is the same list, or a repeated
        // request would restart the music half the time.
        if (SameAs(names, swapFirstTwo: false) || (shuffle && names.Length >= 2 && SameAs(names, swapFirstTwo: true)))
        {
            return;
        }
        names = (string[])names.Clone();
        if (shuffle && names.Length >= 2 && RandomSource.value > 0.5f)
        {
            (names[0], names[1]) = (names[1], names[0]);
        }
        StopCycle();
        var previous = GetActiveName();
        playlist = names;
        gapSeconds = gap;
        activeIndex = -1;
        if (start)
        {
            StartCycle(previous);
        }
    }

    public void Pause()
    {
        StopCycle();
        var active = GetActiveName();
        if (active != null && manager.GameObject.ActiveInHierarchy)
        {
            manager.FadeOut(active);
        }
        activeIndex = -1;
    }

    public void Resume()
    {
        if (cycle == null && playlist != null)
        {
            StartCycle(GetActiveName());
        }
    }

    public void Stop()
    {
        Pause();
        playlist = null;
    }

    private void StartCycle(string? previous)
    {
        if (manager.GameObject.ActiveInHierarchy)
        {
            cycle = manager.StartCoroutine(FadeOutStart(previous));
        }
    }

    private void StopCycle()
    {
        if (cycle != null)
        {
            manager.StopCoroutine(cycle);
            cycle = null;
        }
    }

    private bool SameAs(string[] names, bool swapFirstTwo)
    {
        if (playlist == null || playlist.Length != names.Length)
        {
            return false;
        }
        for (var i = 0; i < names.Length; i++)
        {
            var j = swapFirstTwo && i < 2 ? 1 - i : i;
            if (!string.Equals(playlist[i], names[j], StringComparison.Ordinal))
            {
                return false;
            }
        }
        return true;
    }

    private IEnumerator FadeOutStart(string? previousName)
    {
        if (previousName != null)
        {
            manager.FadeOut(previousName);
            while (manager.IsFading(previousName))
            {
                yield return null;
            }
        }
        while (playlist != null)
        {
            activeIndex = activeIndex + 1 >= playlist.Length ? 0 : activeIndex + 1;
            var track = playlist[activeIndex];
            // A fade still running on this track would refuse the new play and then cut it.
            manager.CancelFade(track);
            manager.PlayInternal(track, false, manager.BkVolumn, true);
            yield return new WaitForSeconds(CheckSeconds);
            while (manager.GetSound(track) is { IsPlaying: true })
            {
                yield return new WaitForSeconds(CheckSeconds);
            }
            manager.Stop(track);
            yield return new WaitForSeconds(gapSeconds);
        }
    }
}

using Vaultier.Engine.SceneGraph;

namespace Vaultier.Engine.Audio;

/// <summary>
/// An audio channel: one current clip with a loop flag, plus one-shots layered on top of it.
/// Stopping the channel silences everything it plays, one-shots included.
/// </summary>
public sealed class AudioSource : Component
{
    readonly List<int> _oneShots = new();
    int _mainVoice;

    public AudioClip? clip { get; set; }
    public bool loop { get; set; }
    public float volume { get; set; } = 1f;

    IAudioDevice Device => Services.Audio;

    /// <summary>Plays the current clip from its start, replacing whatever clip the channel was playing.</summary>
    public void Play()
    {
        if (_mainVoice != 0) { Device.Stop(_mainVoice); _mainVoice = 0; }
        if (clip == null) return;
        _mainVoice = Device.Play(clip, loop, volume);
    }

    /// <summary>Layers <paramref name="oneShot"/> on the channel without touching its current clip.</summary>
    public void PlayOneShot(AudioClip? oneShot)
    {
        if (oneShot == null) return;
        Prune();
        int v = Device.Play(oneShot, false, volume);
        if (v != 0) _oneShots.Add(v);
    }

    public void Stop()
    {
        if (_mainVoice != 0) { Device.Stop(_mainVoice); _mainVoice = 0; }
        for (int i = 0; i < _oneShots.Count; i++) Device.Stop(_oneShots[i]);
        _oneShots.Clear();
    }

    public bool isPlaying
    {
        get
        {
            if (_mainVoice != 0 && Device.IsPlaying(_mainVoice)) return true;
            for (int i = 0; i < _oneShots.Count; i++) if (Device.IsPlaying(_oneShots[i])) return true;
            return false;
        }
    }

    void Prune()
    {
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (!Device.IsPlaying(_oneShots[i])) _oneShots.RemoveAt(i);
    }

    protected internal override void OnDestroy() => Stop();
}

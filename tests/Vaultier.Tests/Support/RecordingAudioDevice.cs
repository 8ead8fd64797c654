using Vaultier.Engine.Audio;

namespace Vaultier.Tests.Support;

/// <summary>An audio device that remembers every voice it was asked to play and stop. Voices play until stopped unless <see cref="Finish"/> ends them.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    public sealed record Voice(int Id, AudioClip Clip, bool Loop, float Volume)
    {
        public bool Stopped { get; set; }
        public bool Finished { get; set; }
    }

    readonly Dictionary<int, Voice> _voices = new();
    int _next;

    public List<string> Calls { get; } = new();
    /// <summary>Names of the clips asked to play, in order; a test may clear it to watch what comes next.</summary>
    public List<string> Played { get; } = new();
    public IReadOnlyCollection<Voice> AllVoices => _voices.Values;
    /// <summary>Names of the clips sounding now, in the order they started.</summary>
    public IEnumerable<string> Playing => _voices.Values.Where(v => !v.Stopped && !v.Finished).OrderBy(v => v.Id).Select(v => v.Clip.name);

    public int Play(AudioClip clip, bool loop, float volume)
    {
        int id = ++_next;
        _voices[id] = new Voice(id, clip, loop, volume);
        Calls.Add($"play {clip.name}{(loop ? " loop" : "")}");
        Played.Add(clip.name);
        return id;
    }

    public void Stop(int voice)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            v.Stopped = true;
            Calls.Add($"stop {v.Clip.name}");
        }
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && !v.Stopped && !v.Finished;

    /// <summary>Lets the newest voice of <paramref name="clipName"/> end by itself, as a clip does at its end.</summary>
    public void Finish(string clipName) => _voices.Values.Last(v => v.Clip.name == clipName).Finished = true;

    public void Update() { }
}

using Lumorin.Art;
using Lumorin.Engine.Audio;

namespace Lumorin.Game;

/// <summary>The run's one-shot sounds, synthesised once (the clear's in the stage's key), heard unless the player turned them off.</summary>
public sealed class GameSounds
{
    private readonly EffectsPlayer _sfx;
    private readonly AudioClip _die = BeatSynth.MakeDeath();
    private readonly AudioClip _just = BeatSynth.MakeJust();
    private readonly AudioClip _note = BeatSynth.MakeNote();
    private readonly AudioClip _fever = BeatSynth.MakeFever();
    private AudioClip? _win;

    public GameSounds(EffectsPlayer sfx) => _sfx = sfx;

    /// <summary>A new stage: the clear's fanfare in its key.</summary>
    public void ForStage(int key)
    {
        _win?.Destroy();
        _win = BeatSynth.MakeWin(key);
    }

    public void Death() => Play(_die, 1f);

    public void Win() => Play(_win, 1f);

    public void Just() => Play(_just, 0.5f);

    public void Fever() => Play(_fever, 0.6f);

    public void Note() => Play(_note, 0.6f);

    private void Play(AudioClip? clip, float volume)
    {
        if (clip != null && Settings.Sfx)
            _sfx.PlayOneShot(clip, volume);
    }

    public void Destroy()
    {
        foreach (AudioClip? clip in new[] { _die, _win, _just, _fever, _note })
            clip?.Destroy();
    }
}

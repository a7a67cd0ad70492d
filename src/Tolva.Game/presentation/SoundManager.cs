using Tolva.Engine;

namespace Tolva;

/// <summary>
/// Plays every sound of the game on four channels: effects, music, the super-combo fire loop and
/// the acceleration loop while the finger is down. Effect clips load once from "Sounds" and are
/// cached; every start first asks the player's options.
/// </summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    private const float FireFadeIn = 0.3f;
    private const float FireFadeOut = 1f;
    public const float AccelerateVolume = 0.5f;

    [Authored] public AudioSource? sfxAS;
    [Authored] public AudioSource? musicAS;
    [Authored] public AudioSource? fireAS;
    [Authored] public AudioSource? accelerateAS;

    private string currentMusicKey = "";
    public string resourceFolder = "Sounds";
    private Dictionary<string, AudioClip>? dict;
    private Action? stopFire;

    // Room for every clip of the library: the first plays, in a level's first seconds, add to it without growing it.
    public Dictionary<string, AudioClip> Dict => dict ??= new Dictionary<string, AudioClip>(SoundLibrary.Recipes.Count, StringComparer.Ordinal);

    // Every clip's path, made once: the first play of each clip comes in a level's first seconds.
    private Dictionary<string, string>? clipPaths;
    private Dictionary<string, string> ClipPaths => clipPaths ??= SoundLibrary.Recipes.Keys.ToDictionary(key => key, key => resourceFolder + "/" + key, StringComparer.Ordinal);

    public bool MusicPlaying => !string.IsNullOrEmpty(currentMusicKey);

    public void Serialize() => dict ??= new Dictionary<string, AudioClip>(StringComparer.Ordinal);

    // Every clip of the folder, made and handed to the output at creation, so that no first
    // play (the win's fanfare) makes or uploads one in the middle of play; held here, they also
    // outlive the unloading of unused resources at each level start.
    private List<AudioClip> ready = new();

    protected override void OnCreated()
    {
        stopFire = () => fireAS?.Stop();
        _ = Dict;
        _ = ClipPaths;
        ready = Context.Resources.LoadAll<AudioClip>(resourceFolder);
        foreach (var clip in ready) Context.Audio.Prepare(clip);
        if (sfxAS is not null && musicAS is not null && fireAS is not null && accelerateAS is not null) return;
        // Made on first use rather than by the start-up scene: four channels and the game's own loops.
        sfxAS = SceneObject.AddComponent<AudioSource>();
        musicAS = SceneObject.AddComponent<AudioSource>();
        fireAS = SceneObject.AddComponent<AudioSource>();
        accelerateAS = SceneObject.AddComponent<AudioSource>();
        AuthorLoop(fireAS, SoundLibrary.FireLoop, 0f);
        AuthorLoop(accelerateAS, SoundLibrary.AccelerateLoop, AccelerateVolume);
    }

    private void AuthorLoop(AudioSource source, string key, float volume)
    {
        source.Clip = Context.Resources.Load<AudioClip>(resourceFolder + "/" + key);
        source.Loop = true;
        source.Volume = volume;
    }

    /// <summary>
    /// Plays an effect once. The first play of a key at pitch 1 sounds on the music channel; later
    /// plays, and plays at another pitch, on the effects channel.
    /// </summary>
    public void PlaySFX(string key, float pitch)
    {
        if (!(Preference.Instance?.SfxOn ?? false)) return;
        try
        {
            if (Dict.TryGetValue(key, out var cached))
            {
                sfxAS!.Pitch = pitch;
                sfxAS.PlayOneShot(cached);
                return;
            }
            var clip = LoadClip(key);
            if (clip is null) return;
            Dict[key] = clip;
            if (pitch != 1f)
            {
                sfxAS!.Pitch = pitch;
                sfxAS.PlayOneShot(clip);
            }
            else
            {
                musicAS!.PlayOneShot(clip);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A failing effect must never stop the game.
        }
    }

    /// <summary>Fades the super-combo loop in over 0.3 s, or out over 1 s and then stops it; each call replaces a running fade.</summary>
    public void PlayFire(bool value)
    {
        if (!(Preference.Instance?.SfxOn ?? false) || fireAS is null) return;
        // A new combo must not be cut short by the fade-out of the last one.
        Context.Tweens.KillTweensOf(fireAS);
        if (value)
        {
            fireAS.Play();
            Context.Tweens.Volume(fireAS, 1f, FireFadeIn);
        }
        else
        {
            Context.Tweens.Volume(fireAS, 0f, FireFadeOut).OnComplete(stopFire!);
        }
    }

    /// <summary>Starts the acceleration loop when effects are on; stopping it ignores the options.</summary>
    public void Accelerate(bool value)
    {
        if (accelerateAS is null) return;
        if (!value) accelerateAS.Stop();
        else if (Preference.Instance?.SfxOn ?? false) accelerateAS.Play();
    }

    /// <summary>Both loops at full volume at once.</summary>
    public void Fire()
    {
        if (!(Preference.Instance?.SfxOn ?? false) || fireAS is null || accelerateAS is null) return;
        fireAS.Play();
        fireAS.Volume = 1f;
        accelerateAS.Play();
        accelerateAS.Volume = 1f;
    }

    /// <summary>Plays the music <paramref name="key"/> once; loop and delay have no effect.</summary>
    public void PlayMusic(string key, bool loop, float delay)
    {
        if (!(Preference.Instance?.MusicOn ?? false) || key == currentMusicKey) return;
        currentMusicKey = key;
        if (Dict.TryGetValue(key, out var cached))
        {
            musicAS?.PlayOneShot(cached);
            return;
        }
        var clip = LoadClip(key);
        if (clip is null) return;
        Dict[key] = clip;
        sfxAS?.PlayOneShot(clip);
    }

    public void StopMusic()
    {
        currentMusicKey = "";
        musicAS?.Stop();
    }

    public void ResumeMusic()
    {
        if (Preference.Instance?.MusicOn ?? false) musicAS?.Play();
    }

    public void SetLoopMusic(bool value)
    {
        if (musicAS is not null) musicAS.Loop = value;
    }

    private AudioClip? LoadClip(string key)
    {
        var path = ClipPaths.TryGetValue(key, out var known) ? known : resourceFolder + "/" + key;
        var clip = Context.Resources.Load<AudioClip>(path);
        if (clip is null) Context.Log.Error(path + " not exist");
        return clip;
    }
}

using Haulage.Engine;
using Haulage.Game.Services;

namespace Haulage.Game.Menus;

/// <summary>
/// The one owner of the game's audio sources: interface clicks, background music, the truck radio and the level
/// jingles. The first one made lives for the whole run; copies in later scenes remove themselves.
/// </summary>
public class MusicManager : Component
{
    // The desktop audio backend synthesises clips by these names.
    public static readonly AudioClip ClickClip = new("click", 0.08f);
    public static readonly AudioClip MenuMusicClip = new("menu_music", 96f);
    public static readonly AudioClip LevelMusicClip = new("level_music", 120f);
    public static readonly AudioClip LevelCompleteClip = new("level_complete", 3f);
    public static readonly AudioClip[] RadioClips =
    {
        new("radio_0", 60f),
        new("radio_1", 60f),
        new("radio_2", 60f),
    };

    public static MusicManager? Instance { get => ClassLevelState.Current?.MusicManager; private set => ClassLevelState.ForWrite.MusicManager = value; }

    public AudioSource SoundAS = null!;
    public AudioSource MusicAS = null!;
    public AudioSource RadioAS = null!;
    public AudioSource Comp_FailAS = null!;
    public AudioClip? LevelComp;

    /// <summary>
    /// Makes a music manager object with its four sources: the click on SoundAS and the looping menu music on
    /// MusicAS (started as the object comes alive), the radio and the jingle source empty.
    /// </summary>
    public static MusicManager Create(GameEngine engine, SceneObject? parent = null)
    {
        var root = engine.CreateObject("MusicManager", parent);
        // Kept inactive until the manager is attached, so a copy can remove itself before any source plays.
        root.SetActive(false);
        var sound = Source(engine, root, "SoundAS", ClickClip, loop: false, playOnAwake: false);
        var music = Source(engine, root, "MusicAS", MenuMusicClip, loop: true, playOnAwake: true);
        // a station plays on until it is changed or the level ends
        var radio = Source(engine, root, "RadioAS", null, loop: true, playOnAwake: false);
        var jingle = Source(engine, root, "Comp_FailAS", null, loop: false, playOnAwake: false);
        var manager = (MusicManager)root.AddComponent(new MusicManager
        {
            SoundAS = sound,
            MusicAS = music,
            RadioAS = radio,
            Comp_FailAS = jingle,
            LevelComp = LevelCompleteClip,
        });
        root.SetActive(true);
        return manager;
    }

    static AudioSource Source(GameEngine engine, SceneObject parent, string name, AudioClip? clip, bool loop, bool playOnAwake)
    {
        var s = engine.CreateObject(name, parent).AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.PlayOnAwake = playOnAwake;
        return s;
    }

    protected override void Awake()
    {
        if (Instance == null)
        {
            Instance = this;
            if (Object.Parent == null) Object.DontDestroyOnLoad = true;
        }
        else
        {
            // A later scene's copy: leave the live manager alone and go before our own sources start.
            Object.SetActive(false);
            Object.Destroy();
            return;
        }

        var store = Engine.Store;
        if (store.GetFloat("soundschck", 0f) == 0f)
        {
            store.SetFloat("Sound", 0.5f);
            store.SetFloat("Music", 0.5f);
            store.SetFloat("soundschck", 1f);
        }
        SetMusic(store.GetFloat("Music", 0f));
        SetSound(store.GetFloat("Sound", 0f));
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The music slider: the menu and level music, and the truck's radio with them.</summary>
    public void SetMusic(float musics)
    {
        MusicAS.Volume = musics;
        RadioAS.Volume = musics;
    }

    /// <summary>The sound slider: clicks and effects, and the truck's engine.</summary>
    public void SetSound(float sounds)
    {
        SoundAS.Volume = sounds;
        Engine.Game().Driving.EngineVolume = sounds;
    }

    /// <summary>Back to a fresh process (tests).</summary>
}

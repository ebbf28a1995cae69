/*
 * Checks that the music manager sets up its volumes and clips, and that one instance lives on
 * across scenes. The tests create managers on a headless host, directly or through registered
 * scenes, and compare the audio sources with the key-value store. The first manager becomes
 * Instance; a later one removes itself when the frame ends, without having played.
 */
using Haulage.Engine;
using Haulage.Game.Menus;

namespace Haulage.Game.Tests.Menus;

public sealed class MusicManagerTests : IDisposable
{
    readonly MemoryKeyValueStore _store = new();
    readonly HeadlessHost _host;

    public MusicManagerTests()
    {
        // The host works on the store kept in _store, so a test can seed values before Create and
        // read them afterwards. xUnit builds the class anew for each test, so neither is shared.
        _host = new HeadlessHost(_store);
    }

    public void Dispose() => _host.Engine.Dispose();

    [Fact]
    public void On_the_first_run_both_volumes_start_at_half_and_the_menu_music_plays()
    {
        var m = MusicManager.Create(_host.Engine);
        _host.Step();

        Assert.Same(m, MusicManager.Instance);
        Assert.Equal(0.5f, _store.GetFloat("Sound"));
        Assert.Equal(0.5f, _store.GetFloat("Music"));
        Assert.Equal(1f, _store.GetFloat("soundschck"));
        Assert.Equal(0.5f, m.SoundAS.Volume);
        Assert.Equal(0.5f, m.MusicAS.Volume);

        Assert.Equal("menu_music", m.MusicAS.Clip!.Name);
        Assert.True(m.MusicAS.IsPlaying);
        Assert.True(m.MusicAS.Loop);
        Assert.Equal("click", m.SoundAS.Clip!.Name);
        Assert.False(m.SoundAS.IsPlaying);
        Assert.Equal("level_complete", m.LevelComp!.Name);
        Assert.True(m.Object.DontDestroyOnLoad);
    }

    [Fact]
    public void Later_runs_keep_the_stored_volumes()
    {
        _store.SetFloat("soundschck", 1f);
        // Zero is a real stored volume here and must not be taken for a missing one.
        _store.SetFloat("Sound", 0f);
        _store.SetFloat("Music", 0.8f);

        // No frame is stepped after this, so Create itself has to apply the stored volumes.
        var m = MusicManager.Create(_host.Engine);

        Assert.Equal(0f, _store.GetFloat("Sound"));
        Assert.Equal(0.8f, _store.GetFloat("Music"));
        Assert.Equal(0f, m.SoundAS.Volume);
        Assert.Equal(0.8f, m.MusicAS.Volume);
    }

    [Fact]
    public void A_later_scene_with_its_own_manager_keeps_the_first_one_untouched()
    {
        var engine = _host.Engine;
        // Both scenes create a manager, so loading MainMenu makes a second one while the first is
        // still alive.
        engine.Scenes.Register(new SceneDefinition(0, "Start", ctx => MusicManager.Create(ctx.Engine)));
        engine.Scenes.Register(new SceneDefinition(1, "MainMenu", ctx => MusicManager.Create(ctx.Engine)));
        engine.Scenes.LoadSceneNow("Start");
        _host.Step();
        var first = MusicManager.Instance!;
        // These values differ from the first-run half, so a reset by the second manager would
        // show.
        first.SetMusic(0.9f);
        first.SetSound(0.2f);
        first.RadioAS.Clip = MusicManager.RadioClips[1];
        first.RadioAS.Play();

        engine.Scenes.LoadScene("MainMenu");
        _host.Step(3);

        Assert.Same(first, MusicManager.Instance);
        Assert.False(first.Object.IsDestroyed);
        Assert.Equal(0.9f, first.MusicAS.Volume);
        Assert.Equal(0.2f, first.SoundAS.Volume);
        Assert.True(first.MusicAS.IsPlaying);
        Assert.True(first.RadioAS.IsPlaying);
        var managers = engine.Roots.Where(r => r.GetComponent<MusicManager>() != null).ToList();
        Assert.Same(first.Object, Assert.Single(managers));
        // the copy never got as far as playing its own menu music
        Assert.Single(engine.Audio.Playing, s => s.Clip?.Name == "menu_music");
    }

    [Fact]
    public void A_copy_made_directly_removes_itself_at_the_end_of_the_frame()
    {
        var first = MusicManager.Create(_host.Engine);
        var copy = MusicManager.Create(_host.Engine);
        // The copy goes only when the frame ends, so until this step both managers exist.
        _host.Step();

        Assert.True(copy.Object.IsDestroyed);
        Assert.Equal(0, copy.MusicAS.PlayCount);
        Assert.Same(first, MusicManager.Instance);
        Assert.Equal(1, first.MusicAS.PlayCount);
    }
}

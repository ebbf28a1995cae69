using System.Diagnostics;
using System.Text.Json;
using Haulage.Desktop.Audio;
using Haulage.Desktop.Rendering;
using Haulage.Engine;
using Haulage.Game;
using Raylib_cs;

namespace Haulage.Desktop;

/// <summary>
/// The game in a window: reads the command line, opens the store, starts the game, then runs the frame loop
/// (real time from a stopwatch → input → frame → drawing) until the window closes, the game quits or the
/// asked number of frames has run. Exit codes: 0 done, 1 the screenshot could not be written, 2 bad input.
/// </summary>
public static class DesktopHost
{
    public const string StoreFileName = SqliteKeyValueStore.DefaultFileName;
    public const int Width = 1280, Height = 720;

    public static int Run(string[] args, Func<string, string?> env, TextWriter stdout, TextWriter stderr) =>
        Run(args, env, Console.In, stdout, stderr);

    /// <param name="stdin">where <c>--lockstep</c> reads its commands, and <c>--hud-on-stdin</c> its questions</param>
    public static int Run(string[] args, Func<string, string?> env, TextReader stdin, TextWriter stdout, TextWriter stderr)
    {
        var trace = new StartupTrace(env);
        var options = HostOptions.Parse(args, env, out var error);
        if (options == null) return Fail(stderr, error!);
        if (options.Help) { stdout.WriteLine(HostOptions.Usage); return 0; }

        InputReplay? replay = null;
        if (options.Replay != null)
        {
            try { replay = InputReplay.Read(options.Replay); }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                return Fail(stderr, "--replay: " + e.Message);
            }
        }

        var noDisplay = DisplayCheck.Problem(env);
        if (noDisplay != null) return Fail(stderr, "no display: " + noDisplay);
        trace.Mark("options read, display there");

        // the database engine loads and its calls are compiled on their own, touching no file, so that opening the
        // store only opens it
        _ = Task.Run(WarmStore);
        var loadingShots = options.LoadingShots != null ? new LoadingShots(options.LoadingShots) : null;
        // the store opens, the game boots and runs its first frame on a thread of its own while this thread opens
        // the window and loads the font; nothing of the game touches Raylib. From the second frame on the window's
        // thread runs every frame. The hand-over is not disposed: the boot thread may still be waking from it when
        // this method returns
        var handedOver = new ManualResetEventSlim();
        var boot = StartBoot(options, stderr, trace, loadingShots, replay, handedOver);
        try { return RunWindow(boot, options, env, stdin, stdout, stderr, trace, loadingShots, replay, handedOver); }
        finally
        {
            handedOver.Set();
            trace.Mark("exit");
            trace.Print(stderr);
        }
    }

    /// <summary>
    /// <see cref="Prepare"/> on a thread of its own. The engine counts the thread that ran its last frame as its
    /// main thread, so the thread stays until the window's thread has run one (set <paramref name="handedOver"/>):
    /// no other work can run on it meanwhile and pass for the main thread.
    /// </summary>
    static Task<Booted> StartBoot(HostOptions options, TextWriter stderr, StartupTrace trace, LoadingShots? loadingShots, InputReplay? replay,
        ManualResetEventSlim handedOver)
    {
        var done = new TaskCompletionSource<Booted>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try { done.SetResult(Prepare(options, stderr, trace, loadingShots, replay)); }
            catch (Exception e) { done.SetException(e); return; }
            handedOver.Wait();
        }) { IsBackground = true, Name = "boot" };
        thread.Start();
        return done.Task;
    }

    /// <summary>What the window's thread runs from the open window to the first frame drawn, in about that order.</summary>
    static readonly Type[] WindowTypes =
    [
        typeof(RaylibAudioBackend), typeof(TextFont), typeof(FontPixels), typeof(GameRenderer), typeof(WorldRenderer),
        typeof(Tessellator), typeof(Rendering.VertexBuffer), typeof(ContactShadows), typeof(BakedShadows), typeof(Lighting),
        typeof(FpsCounter), typeof(UiRenderer), typeof(TextLayout), typeof(DrawCalls), typeof(CameraView), typeof(DesktopInput),
        typeof(PointerFingers), typeof(X11ButtonEvents), typeof(WorldShaders), typeof(FrameStepper),
    ];

    /// <summary>
    /// The engine's types that the boot thread runs from making the engine to the end of the first frame, in about
    /// that order (taken from the JIT's log of a start: DOTNET_JitStdOutFile with DOTNET_JitDisasmSummary=1).
    /// </summary>
    static readonly Type[] EngineTypes =
    [
        typeof(GameEngine), typeof(GameClock), typeof(MainThreadExecutor), typeof(InputState), typeof(DeviceFacts), typeof(Log),
        typeof(ShapeRegistry), typeof(ServiceRegistry), typeof(RandomSource), typeof(RoutineScheduler), typeof(SceneManager),
        typeof(PhysicsWorld), typeof(UiSystem), typeof(UiLayout), typeof(AudioSystem), typeof(SilentAudioBackend), typeof(TweenRunner),
        typeof(SceneDefinition), typeof(SceneBuildContext), typeof(SceneObject), typeof(Component), typeof(AudioClip),
        typeof(AudioSource), typeof(Build), typeof(Canvas), typeof(UiRect), typeof(UiImage), typeof(CanvasGroup), typeof(UiText),
        typeof(Animation), typeof(AnimationClip), typeof(UiButton), typeof(UiEvent), typeof(Routine), typeof(WaitForSeconds),
        typeof(YieldInstruction), typeof(UiElementLayout), typeof(Camera),
    ];

    /// <summary>The game ready to run, or the one line saying why it cannot start.</summary>
    sealed class Booted : IDisposable
    {
        public DataFolderLock? Folder;
        public SqliteKeyValueStore? Store;
        public GameEngine? Engine;
        public string? Error;
        public bool ShowFps;
        public Haulage.Game.Services.DisplayQuality Quality;
        public InputRecorder? Recorder;
        public IHostedGame? Game;

        public void Dispose()
        {
            Recorder?.Dispose();
            Engine?.Dispose();
            Store?.Dispose();
            Folder?.Dispose();
        }
    }

    static Booted Prepare(HostOptions options, TextWriter stderr, StartupTrace trace, LoadingShots? loadingShots, InputReplay? replay)
    {
        var booted = new Booted();
        trace.Mark("boot: begins");
        // checked before anything is made in the data folder: a bad file must not leave an empty store behind
        GameFiles files;
        try { files = GameFiles.Read(options.SettingsFile, options.ContentDir); }
        catch (Exception e) when (Boot.IsStartError(e)) { booted.Error = e.Message; return booted; }
        booted.ShowFps = files.ShowFps;
        booted.Quality = files.Quality;
        trace.Mark("boot: content read");

        booted.Folder = DataFolderLock.TryTake(options.DataDir, out var inUse);
        if (booted.Folder == null) { booted.Error = inUse; return booted; }

        try { booted.Store = new SqliteKeyValueStore(Path.Combine(options.DataDir, StoreFileName)); }
        catch (StoreException e) { booted.Error = e.Message; return booted; }
        trace.Mark("boot: store open");
        try
        {
            var engine = booted.Engine = new GameEngine(booted.Store, options.Seed);
            engine.Log.Sink = (level, text) =>
            {
                if (level == LogLevel.Info) return;
                lock (stderr) stderr.WriteLine(level == LogLevel.Error ? "haulage: error: " + text : "haulage: " + text);
            };
            // an opener that fails after it started is told to the game at its next frame
            var opener = new UrlOpener(engine.Log, failedLater: url => engine.Executor.Post(() => engine.Device.NotifyUrlNotOpened(url)));
            engine.Device.UrlOpener = opener.Open;
            // asked from a button, so from a frame, which runs on the window's thread
            engine.Device.ClipboardWriter = Raylib.SetClipboardText;
            engine.Device.ScreenWidth = Width;
            engine.Device.ScreenHeight = Height;

            DevScenes.Register(engine);
            trace.Mark("boot: engine made");
            try
            {
                booted.Game = Boot.Start(engine, new BootOptions
                {
                    DataDir = options.DataDir, Scene = options.Scene, SettingsFile = options.SettingsFile, Settings = files.Settings,
                    Content = files.Content, DeviceMemoryMb = options.DeviceMemoryMb, Level = options.Level,
                    DefaultRemoteConfigAddress = DesktopPace.Address,
                });
                if (options.Autoplay) booted.Game.StartAutopilot();
                trace.Mark("boot: first scene built");
            }
            catch (Exception e) when (Boot.IsStartError(e))
            {
                booted.Error = e.Message;
                return booted;
            }
            if (options.Record != null)
            {
                try { booted.Recorder = new InputRecorder(new StreamWriter(options.Record)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    booted.Error = $"--record: cannot write {options.Record}: {e.Message}";
                    return booted;
                }
            }
            // the first frame starts what the scene made; nothing can have been pressed yet, and no time has passed
            double first = replay?.BeforeFrame(engine, out _) ?? options.FrameTime ?? 0;
            booted.Recorder?.BeforeFrame(engine, first, true);
            loadingShots?.BeforeFrame(booted.Game, engine.Input, first);
            engine.Frame(first);
            trace.Mark("frame 1: engine stepped");
            return booted;
        }
        catch
        {
            booted.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Loads SQLite's native library and goes once, in memory, through the calls the store makes when it opens and
    /// is first read and written, so their code is compiled before the boot thread opens the store.
    /// </summary>
    static void WarmStore()
    {
        try
        {
            using var c = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
            {
                DataSource = ":memory:",
                Mode = Microsoft.Data.Sqlite.SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
                DefaultTimeout = 1,
            }.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA application_id";
            cmd.ExecuteScalar();
            cmd.CommandText = "CREATE TABLE t (key TEXT PRIMARY KEY, type INTEGER NOT NULL, value)";
            cmd.ExecuteNonQuery();
            using var get = c.CreateCommand();
            get.CommandText = "SELECT value FROM t WHERE key = $key AND type = $type";
            var key = get.Parameters.Add("$key", Microsoft.Data.Sqlite.SqliteType.Text);
            var type = get.Parameters.Add("$type", Microsoft.Data.Sqlite.SqliteType.Integer);
            get.Prepare();
            key.Value = "k";
            type.Value = 0L;
            get.ExecuteScalar();
            if (SQLitePCL.raw.sqlite3_prepare_v2(c.Handle, "INSERT INTO t (key, type, value) VALUES (?1, ?2, ?3)", out var set) == SQLitePCL.raw.SQLITE_OK)
            {
                SQLitePCL.raw.sqlite3_bind_text(set, 1, "k");
                SQLitePCL.raw.sqlite3_bind_int64(set, 2, 0);
                SQLitePCL.raw.sqlite3_bind_int64(set, 3, 1);
                SQLitePCL.raw.sqlite3_step(set);
                SQLitePCL.raw.sqlite3_reset(set);
                SQLitePCL.raw.sqlite3_clear_bindings(set);
                set.Dispose();
            }
            cmd.CommandText = "PRAGMA integrity_check";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) reader.GetString(0);
        }
        // the store's own opening reports whatever is wrong
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or DllNotFoundException or TypeInitializationException or InvalidOperationException) { }
    }

    static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine("haulage: " + OneLine(message));
        return 2;
    }

    // the message's own line breaks become spaces; anything else from outside is escaped and the line bounded
    static string OneLine(string s) => Log.OneLine(string.Join(' ', s.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries)));

    /// <summary>Opens the window, hidden; the font's glyphs are drawn on a worker meanwhile.</summary>
    static Task<FontPixels?> OpenWindow(bool capped, StartupTrace trace)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // hidden until the game has booted, so a start that fails shows no window. With a fixed frame time the
        // game's clocks do not follow the wall clock, so nothing is gained by waiting for the display
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | (capped ? ConfigFlags.VSyncHint : 0));
        // the font's glyphs are drawn on a worker while the window opens; only their upload needs the window
        var font = Task.Run(() => { var f = TextFont.Prepare(); trace.Mark("font: glyphs drawn"); return f; });
        // the code this thread runs once the window is open (audio, font, renderer, the first draw, input) is compiled
        // on a worker while the window opens, not here when it is first run; so is the engine's, which the boot
        // thread reaches once the content is read. Started only now, so they do not hold up this thread on its way
        // to opening the window
        _ = Task.Run(() => trace.Mark($"warm-up: {JitWarmup.Prepare(WindowTypes)} methods of the window compiled"));
        _ = Task.Run(() => trace.Mark($"warm-up: {JitWarmup.Prepare(EngineTypes)} methods of the engine compiled"));
        trace.Mark("window: opening");
        Raylib.InitWindow(Width, Height, "Haulage");
        trace.Mark("window: open");
        return font;
    }

    static int RunWindow(Task<Booted> boot, HostOptions options, Func<string, string?> env, TextReader stdin, TextWriter stdout, TextWriter stderr,
        StartupTrace trace, LoadingShots? loadingShots, InputReplay? replay, ManualResetEventSlim handedOver)
    {
        bool capped = options.FrameTime == null;
        var font = OpenWindow(capped, trace);
        if (!Raylib.IsWindowReady())
        {
            using (boot.GetAwaiter().GetResult()) { }
            font.GetAwaiter().GetResult()?.Dispose();
            return Fail(stderr, $"no display: cannot open a window on display {env("DISPLAY") ?? env("WAYLAND_DISPLAY") ?? "(none)"}");
        }

        RaylibAudioBackend? audio = null;
        GameRenderer? renderer = null;
        Booted? booted = null;
        int exit = 0;
        try
        {
            // Escape is the game's pause key, not a way out
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(480, 270);
            Raylib.SetTargetFPS(capped ? 60 : 0);
            audio = RaylibAudioBackend.TryOpen();
            trace.Mark("window: audio open");
            renderer = new GameRenderer(new TextFont(TextFont.DejaVuPath, font.GetAwaiter().GetResult())) { HideInterface = options.HideHud };
            renderer.World.DrawBakedShadows = !options.NoBakedShadows;
            trace.Mark("window: font uploaded");

            // a first scene with a world draws with the world's shaders: they compile while the game may still be
            // booting. The splash draws none: they compile once it shows
            bool splashFirst = options.Scene is null or Boot.FirstScene;
            if (!splashFirst) { renderer.World.LoadShaders(); trace.Mark("window: shaders compiled"); }
            booted = boot.GetAwaiter().GetResult();
            trace.Mark("window: boot waited for");
            if (booted.Error != null) return Fail(stderr, booted.Error);
            renderer.Fps.Visible = booted.ShowFps;
            renderer.Quality = options.Quality ?? booted.Quality;
            var engine = booted.Engine!;
            // the game's class-level references read the engine of the calling thread
            using var current = engine.Enter();
            HandAudio(engine, audio);
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);

            exit = Play(engine, booted, renderer, options, stdin, stdout, stderr, trace, loadingShots, replay, splashFirst, handedOver);
        }
        finally
        {
            renderer?.Dispose();
            if (booted?.Engine != null) booted.Engine.Audio.Backend = new SilentAudioBackend();
            audio?.Dispose();
            Raylib.CloseWindow();
            trace.Mark("window closed");
            // a boot still running when the window gave up is waited for, so the store closes
            (booted ?? boot.GetAwaiter().GetResult()).Dispose();
        }
        return exit;
    }

    /// <summary>The game in the open window, by commands or at the window's pace, to its end; the exit code.</summary>
    static int Play(GameEngine engine, Booted booted, GameRenderer renderer, HostOptions options, TextReader stdin, TextWriter stdout,
        TextWriter stderr, StartupTrace trace, LoadingShots? loadingShots, InputReplay? replay, bool splashFirst, ManualResetEventSlim handedOver)
    {
        int exit = 0;
        var devices = options.Lockstep ? new ScriptedDevices() : null;
        using var input = new DesktopInput(devices);
        var stepper = new FrameStepper(engine, booted.Game!, renderer, input, options, loadingShots, booted.Recorder, replay, frames =>
        {
            if (frames == 2) handedOver.Set();
            if (frames <= 3) trace.Mark($"frame {frames}: engine stepped");
        });
        bool shot = options.Screenshot == null;
        if (devices != null)
        {
            if (splashFirst) renderer.World.LoadShaders();
            new Lockstep(engine, renderer, stepper, devices, options.FrameTime!.Value, stdout).Run(stdin);
        }
        else
        {
            var hud = options.HudOnStdin ? new HudRequests(stdin, stdout) : null;
            exit = RunRealTime(engine, renderer, stepper, options, loadingShots, hud, trace, splashFirst, stderr, ref shot);
        }

        if (!shot)
        {
            // closed from the window: the picture is of the state it closed in
            exit = renderer.DrawFrame(engine, options.Screenshot) ? 0 : CannotWrite(options.Screenshot!, stderr);
        }
        return exit;
    }

    static void HandAudio(GameEngine engine, RaylibAudioBackend? audio)
    {
        if (audio == null)
        {
            engine.Log.Warning("audio: no audio device, running silent");
            return;
        }
        engine.Audio.Backend = audio;
        // sources that started while the game was booting begin again with sound
        var playing = engine.Audio.Playing;
        for (int i = 0; i < playing.Count; i++) audio.Play(playing[i]);
    }

    /// <summary>The frames at the window's pace (or as fast as they draw, at a fixed frame time), until the run ends.</summary>
    static int RunRealTime(GameEngine engine, GameRenderer renderer, FrameStepper stepper, HostOptions options, LoadingShots? loadingShots,
        HudRequests? hud, StartupTrace trace, bool splashFirst, TextWriter stderr, ref bool shot)
    {
        int exit = 0;
        var clock = Stopwatch.StartNew();
        double last = 0;
        // the boot ran the first frame
        bool stepped = true;
        while (!Raylib.WindowShouldClose())
        {
            hud?.Answer(engine, stepper.Frames, stepper.Ended, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            double now = clock.Elapsed.TotalSeconds;
            double dt = options.FrameTime ?? now - last;
            renderer.Fps.Tick(now - last);
            last = now;

            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            stepper.Poll(w, h);
            if (!stepped) stepper.Step(dt);
            stepped = false;
            long frames = stepper.Frames;
            bool lastFrame = stepper.Ended;

            if (!lastFrame && loadingShots?.ShotPath == null && frames > 1 && frames % options.DrawEvery != 0)
            {
                // a frame left undrawn still takes the window's events
                Raylib.PollInputEvents();
                continue;
            }
            Raylib.BeginDrawing();
            renderer.Draw(engine, w, h);
            if (loadingShots?.ShotPath is { } view) exit |= Screenshot(view, stderr);
            if (lastFrame && !shot) { exit = Screenshot(options.Screenshot!, stderr); shot = true; }
            Raylib.EndDrawing();
            if (frames <= 3) trace.Mark($"frame {frames}: drawn");
            if (lastFrame) break;
            if (frames == 1 && splashFirst) { renderer.World.LoadShaders(); trace.Mark("shaders compiled"); }
        }
        return exit;
    }

    static int Screenshot(string path, TextWriter stderr) => GameRenderer.SaveScreenshot(path) ? 0 : CannotWrite(path, stderr);

    static int CannotWrite(string path, TextWriter stderr)
    {
        stderr.WriteLine($"haulage: cannot write the screenshot {path}");
        return 1;
    }
}

using System.Globalization;
using System.Diagnostics;
using Kesh.Desktop.Ads;
using Kesh.Desktop.Audio;
using Kesh.Desktop.Cli;
using Kesh.Desktop.Platform;
using Kesh.Desktop.Rendering;
using Kesh.Desktop.Resources;
using Kesh.Desktop.Settings;
using Kesh.Desktop.Showcase;
using Kesh.Desktop.Social;
using Kesh.Game;
using Kesh.Platform.Audio;
using Kesh.Platform.Facts;
using Kesh.Platform.Scene;
using Kesh.Platform.Time;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Kesh.Desktop.Hosting;

/// <summary>
/// The window and its frame loop: input, one engine tick, drawing, presenting, then a wait to hold 60
/// frames a second. The canvas is drawn at the window's own resolution through a scale (not stretched
/// from a 1280x720 picture), so text and edges stay sharp at any window size; screenshots are drawn the
/// same way into an offscreen 1280x720 target, so they show the canvas whatever the window's shape.
/// </summary>
internal sealed partial class GameHost : IDisposable
{
    public const int ExitOk = 0;
    public const int ExitCrashed = 1;

    private const double FramePeriod = 1.0 / 60.0;
    private static readonly Raylib_cs.Color BarColor = new(0, 0, 0, 255);
    private static readonly Raylib_cs.Color CanvasColor = new(18, 24, 33, 255);

    private readonly LaunchOptions _options;
    private readonly ILoggerFactory _loggers;
    private readonly ILogger _log;
    private readonly string _logPath;
    private readonly string _dataDir;
    private string? _rejoinNotice;
    private readonly FrameStats _stats = new();

    private DesktopResources? _resources;
    private IAudioBackend? _audio;
    private SceneRenderer? _renderer;
    private PreferencesHookup? _preferences;
    private SocialHookup? _social;
    private World? _world;
    private UnattendedRun? _unattended;
    private string? _settingsNotice;
    private int _shotsTaken;
    /// <summary>The smallest window, in pixels, at which every control is still usable.</summary>
    public const int MinWindowWidth = 800;
    public const int MinWindowHeight = 450;

    private readonly TreeDump? _treeDump;
    private bool _windowOpen;
    private bool _drawing;
    private bool _focused = true;

    public GameHost(LaunchOptions options, ILoggerFactory loggers, string logPath, string dataDir)
    {
        _options = options;
        _treeDump = options.DumpTreePath is { } dump ? new TreeDump(dump) : null;
        _loggers = loggers;
        _log = loggers.CreateLogger("kesh");
        _logPath = logPath;
        _dataDir = dataDir;
    }

    /// <summary>Opens the window, runs until it closes or the game quits, and returns the exit code.</summary>
    public int Run()
    {
        try
        {
            if (!OpenWindow())
            {
                return ExitCrashed;
            }

            var world = Start();
            Loop(world);
            return _unattended?.ExitCode ?? ExitOk;
        }
        catch (Exception e) when (_windowOpen)
        {
            LogCrash(_log, e.Message, e);
            ShowCrash(e);
            return ExitCrashed;
        }
        finally
        {
            // The round that just ended may still be on its way to disk.
            ReplayWriter.flush(ReplayWriter.ExitWait);
            WriteStats();
        }
    }

    public void Dispose()
    {
        _social?.Dispose();
        _preferences?.Dispose();
        _renderer?.Dispose();
        _resources?.Dispose();
        (_audio as IDisposable)?.Dispose();
        if (_windowOpen)
        {
            Raylib.CloseWindow();
            _windowOpen = false;
        }
    }

    private bool OpenWindow()
    {
        // The window library crashes outright when it finds no display, so look first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            LogNoWindow(_log);
            Console.Error.WriteLine("kesh: cannot open a window: no display (neither DISPLAY nor WAYLAND_DISPLAY is set)");
            return false;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(World.CanvasWidth, World.CanvasHeight, "KESH");
        if (!Raylib.IsWindowReady())
        {
            LogNoWindow(_log);
            Console.Error.WriteLine("kesh: cannot open a window (is a display available? DISPLAY is "
                + (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? $"'{d}'" : "unset") + ")");
            return false;
        }

        _windowOpen = true;
        // Past opening the window the library's notices (a font's tall glyphs, a missing sound card) are
        // for developers; the game reports what a player needs to know itself.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // Below this the table's smallest buttons and type get too small to hit and read.
        Raylib.SetWindowMinSize(MinWindowWidth, MinWindowHeight);
        // Escape is the game's back key, not a way out; closing the window quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (WindowEventTap.Install())
        {
            LogInputEvents(_log);
        }
        else
        {
            LogInputStates(_log, WindowEventTap.Reason ?? string.Empty);
        }

        // Only changes of focus are logged: a window that opens behind another has lost nothing.
        _focused = Raylib.IsWindowFocused();
        return true;
    }

    private World Start()
    {
        var seed = _options.Seed ?? Environment.TickCount;
        LogStarting(_log, new SystemPlatformFacts().Version, seed, _dataDir);
        var settingsPath = SettingsFile.Resolve(Environment.GetEnvironmentVariable);
        var settings = SettingsFile.Load(settingsPath, _options.Settings, _loggers.CreateLogger("settings"));
        GameSettings.current = settings;
        RoomServerAddress.ROOM_SERVER_URL = settings.server;
        _settingsNotice = SettingsFile.NoticeFor(settings, settingsPath);
        OnlineHookup.Install(settings, _loggers);
        AdsHookup.Install(settings, _loggers);

        _resources = new DesktopResources(_loggers.CreateLogger("resources"));
        BaseArt.Register(_resources);
        ShowcaseArt.Register(_resources);
        TitleArt.Register(_resources);
        CardArt.Register(_resources);
        TableArt.Register(_resources);
        GameSounds.Register(_resources);

        // Sounds and type are made on other cores while the pictures are painted. Without a sound device
        // nothing would ever play them, so they are not made at all.
        var audio = RaylibAudioBackend.Open(_log);
        _audio = audio;
        if (audio.IsAvailable)
        {
            _resources.StartSounds();
        }
        else
        {
            _resources.Silence();
        }

        var fontFolder = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");
        var faces = SceneRenderer.RasterizeFaces(fontFolder);
        var glyphs = SceneRenderer.Coverage(fontFolder);

        // A table opened from the command line needs all its art before its first frame.
        if (_options.Table is not null || _options.Online is not null || _options.CreateRoom is not null || _options.JoinRoom is not null || _options.Replay is not null || _options.Rejoin)
        {
            // The seats' pictures and the felt are painted as the table asks for them: it shows a few of each.
            _resources.Prepaint(faces.TakeReady, "cards/", "table/", "ui/", "results/", "Sound", "Sfx");
        }
        else
        {
            _resources.Prepaint(faces.TakeReady, "title/", "ui/", "avatars/", "Sound", "Sfx");
        }
        _renderer = new SceneRenderer(faces);
        if (_treeDump is not null)
        {
            _treeDump.Measure = _renderer.LayoutOf;
        }

        var world = new World(new WorldOptions
        {
            Clock = new RealClock(),
            Resources = _resources,
            Audio = audio,
            Facts = new SystemPlatformFacts { AlsoReachable = RoomServerAddress.isConfiguredServerOnThisMachine },
            Clipboard = new RaylibClipboard(),
            Glyphs = glyphs,
            Seed = seed,
            Log = _loggers.CreateLogger("game"),
        });
        _world = world;
        world.Scenes.Loaded += name =>
        {
            LogSceneLoaded(_log, name);
            // The scene's pictures are textures now and the last scene's buffers are freed.
            NativeHeap.GiveBack();
        };
        MatchManager.onTableNotice += (_, text) => NoticeBanner.Show(world, text);
        SceneCatalog.RegisterAll(world);

        ReplayStore.folder = Path.Combine(_dataDir, "replays");
        // A round's end hands its replay to a thread of its own instead of writing it in the frame.
        ReplayWriter.start();
        SeatKeeper.folder = _dataDir;
        _preferences = PreferencesHookup.Open(world, _dataDir, _loggers);
        _social = SocialHookup.Install(world, settings, _dataDir, _loggers);
        world.Scenes.Load(FirstScene(world));
        _preferences.ShowNoticeIfAny();
        if (_rejoinNotice is not null)
        {
            NoticeBanner.Show(world, _rejoinNotice);
        }

        if (_settingsNotice is not null)
        {
            NoticeBanner.Show(world, _settingsNotice);
            _settingsNotice = null;
        }

        return world;
    }

    /// <summary>The scene to open: a table when --table asks for one, else --scene or the title.</summary>
    private string FirstScene(World world)
    {
        if (_options.Replay is { } file && ReplayStore.read(file, out _) is { } replay)
        {
            ReplayViewer.startWithHands = _options.ShowHands;
            return GameScenes.setReplayTable(replay);
        }

        KeptSeat? kept = null;
        if (_options.Rejoin && (kept = TitleScene.keptSeat()) is null)
        {
            // The seat went between the check at start-up and now (or it was another server's): the title says so.
            _rejoinNotice = TitleScene.TABLE_NOT_HELD;
            return SceneCatalog.Default;
        }

        var seats = kept?.Seats ?? _options.Table ?? _options.Online ?? _options.CreateRoom ?? (_options.JoinRoom is { } c ? c[^1] - '0' : null);
        if (seats is null)
        {
            return _options.Scene ?? SceneCatalog.Default;
        }

        GameScene.autoPlay = _options.AutoPlay;

        // An unattended player at a random room stays with the same people for its rounds, as long as they stay.
        GameScene.autoPlayAgain = _options.AutoPlay;
        if (_options.AutoPlay)
        {
            var run = _unattended = new UnattendedRun(_options.Rounds);
            GameScene.onRoundFinished += _ => run.RoundFinished(world.Time);
            GameScene.onTableLost += _ =>
            {
                LogTableLost(_log, _options.Rounds is null ? "a fresh table follows" : "the program ends with code " + UnattendedRun.ExitTableLost);
                run.TableLost(world.Time);
            };
        }

        if (kept is not null)
        {
            return TitleScene.prepareGoingBack(kept);
        }

        if (_options.CreateRoom is { } created)
        {
            return GameScenes.setPrivateRoomTable(created, null);
        }

        if (_options.JoinRoom is { } code)
        {
            return GameScenes.setPrivateRoomTable(code[^1] - '0', code);
        }

        if (_options.Online is { } online)
        {
            return GameScenes.setRandomRoomTable(online);
        }

        var scene = GameScenes.setOfflineTable(seats.Value);
        Constants.setComputerLevel(_options.Level ?? PreferenceManager.computerLevel);
        return scene;
    }

    /// <summary>Without a window manager to honour the minimum, a window made smaller is put back to it.</summary>
    private static void KeepMinimumSize()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        if ((w < MinWindowWidth || h < MinWindowHeight) && !Raylib.IsWindowMinimized())
        {
            Raylib.SetWindowSize(Math.Max(w, MinWindowWidth), Math.Max(h, MinWindowHeight));
        }
    }

    private void Loop(World world)
    {
        var input = new WindowInput(world.Input, world.Clipboard);
        var screenshotDue = _options.ScreenshotPath is not null;
        var lastStart = 0L;
        var nextDeadline = Stopwatch.GetTimestamp();
        while (!Raylib.WindowShouldClose() && !world.QuitRequested)
        {
            var start = Stopwatch.GetTimestamp();
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var viewport = Viewport.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

            TrackFocus();
            KeepMinimumSize();
            input.Poll(viewport);
            var tickStart = Stopwatch.GetTimestamp();
            world.Tick();
            if (_unattended?.QuitAt is { } quitAt && world.Time >= quitAt)
            {
                world.Quit();
            }

            if (_unattended?.FreshTableAt is { } freshAt && world.Time >= freshAt)
            {
                _unattended.FreshTableOpened();
                world.Scenes.Load(GameScenes.sceneFor(Constants.NUM_OF_PLAYERS));
            }

            var tickMs = Stopwatch.GetElapsedTime(tickStart).TotalMilliseconds;
            _treeDump?.AfterTick(world, viewport);

            // F12 keeps a picture of the table, with the object tree of the same frame for tests that check it.
            if (input.ScreenshotAsked)
            {
                input.ScreenshotAsked = false;
                var keep = Path.Combine(_dataDir, "screenshots", string.Create(CultureInfo.InvariantCulture, $"kesh-{++_shotsTaken:000}.png"));
                _treeDump?.Write(world, viewport);
                SaveScreenshot(world, keep);
                LogScreenshot(_log, keep, world.Time);
            }

            var shotNow = screenshotDue && world.Time >= _options.ScreenshotAfter;
            if (shotNow)
            {
                SaveScreenshot(world, _options.ScreenshotPath!);
                screenshotDue = false;
            }

            _drawing = true;
            Raylib.BeginDrawing();
            ClearFrame(viewport);
            _renderer!.Draw(world, viewport);
            Raylib.EndDrawing();
            _drawing = false;

            var workMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var intervalMs = lastStart == 0 ? 0 : Stopwatch.GetElapsedTime(lastStart, start).TotalMilliseconds;
            lastStart = start;
            _stats.FirstFramePresented();
            if (shotNow)
            {
                // Drawn twice and encoded as PNG: not a game frame, so it is reported on its own.
                _stats.RecordScreenshot(workMs);
                LogScreenshot(_log, _options.ScreenshotPath!, world.Time);
                break;
            }

            _stats.Record(workMs, tickMs, intervalMs, GC.GetAllocatedBytesForCurrentThread() - allocated);
            nextDeadline = Pace(nextDeadline);
        }

        if (world.QuitRequested)
        {
            LogQuit(_log);
        }

        _treeDump?.Write(world, Viewport.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
    }

    /// <summary>
    /// Clears to the canvas colour, with black bars where the window's shape differs from the canvas. A
    /// software renderer pays for every full-window fill, so a window of the canvas's shape gets just one.
    /// </summary>
    private static void ClearFrame(in Viewport viewport)
    {
        if (viewport.OffsetX < 0.5f && viewport.OffsetY < 0.5f)
        {
            Raylib.ClearBackground(CanvasColor);
            return;
        }

        Raylib.ClearBackground(BarColor);
        Raylib.DrawRectangle((int)viewport.OffsetX, (int)viewport.OffsetY,
            (int)MathF.Ceiling(viewport.CanvasWidthOnScreen), (int)MathF.Ceiling(viewport.CanvasHeightOnScreen), CanvasColor);
    }

    /// <summary>Waits out the rest of the frame; after a long stall the schedule restarts instead of racing to catch up.</summary>
    private static long Pace(long deadline)
    {
        var period = (long)(FramePeriod * Stopwatch.Frequency);
        deadline += period;
        var now = Stopwatch.GetTimestamp();
        if (deadline < now - period)
        {
            return now;
        }

        var wait = (deadline - now) / (double)Stopwatch.Frequency;
        if (wait > 0)
        {
            Raylib.WaitTime(wait);
        }

        return deadline;
    }

    private void TrackFocus()
    {
        var focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            // A window behind another is not an app sent to the background: the game, its clocks and the
            // room go on exactly as they were, online and offline, and the log says no more than that.
            _focused = focused;
            LogFocus(_log, focused ? "regained focus" : "lost focus: the game goes on, nothing is paused");
        }
    }

    private void SaveScreenshot(World world, string path)
    {
        var target = Raylib.LoadRenderTexture(World.CanvasWidth, World.CanvasHeight);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(CanvasColor);
            _renderer!.Draw(world, Viewport.Fit(World.CanvasWidth, World.CanvasHeight));
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            // Offscreen targets are stored bottom row first.
            Raylib.ImageFlipVertical(ref image);
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            var saved = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (!saved)
            {
                throw new IOException($"Cannot save the screenshot to {path}");
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    private void WriteStats()
    {
        if (_options.FrameStatsPath is not { } path)
        {
            return;
        }

        try
        {
            _stats.Write(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogStatsFailed(_log, path, e.Message);
            Console.Error.WriteLine($"kesh: cannot write the frame stats to {path}: {e.Message}");
        }
    }

    /// <summary>Shows why the game stopped for a few seconds, or until a key or click, so it never vanishes silently.</summary>
    private void ShowCrash(Exception e)
    {
        try
        {
            Raylib.EndShaderMode();
            Raylib.EndTextureMode();
            Rlgl.DisableScissorTest();
            if (_drawing)
            {
                Raylib.EndDrawing();
                _drawing = false;
            }

            Console.Error.WriteLine($"kesh: stopped: {e.Message} (details in {_logPath})");
            CrashScreen.Show($"KESH stopped: {e.Message}", $"Details are in {_logPath}", seconds: 8);
        }
#pragma warning disable CA1031 // the crash screen is best effort: the error is already logged and reported
        catch (Exception again)
#pragma warning restore CA1031
        {
            LogCrashScreenFailed(_log, again);
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "KESH {Version} starting; seed {Seed}; data folder {DataDir}")]
    private static partial void LogStarting(ILogger logger, string version, int seed, string dataDir);

    [LoggerMessage(Level = LogLevel.Information, Message = "Scene {Name} loaded")]
    private static partial void LogSceneLoaded(ILogger logger, string name);

    [LoggerMessage(Level = LogLevel.Information, Message = "Screenshot saved to {Path} at {Time:0.00} s of game time")]
    private static partial void LogScreenshot(ILogger logger, string path, double time);

    [LoggerMessage(Level = LogLevel.Information, Message = "The window {Change}")]
    private static partial void LogFocus(ILogger logger, string change);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Unattended: the table was lost; {Next}")]
    private static partial void LogTableLost(ILogger log, string next);

    [LoggerMessage(Level = LogLevel.Information, Message = "Input is read as events, in the order they come")]
    private static partial void LogInputEvents(ILogger logger);

    [LoggerMessage(Level = LogLevel.Information, Message = "Input is read once a frame ({Reason}): a click inside one frame may be missed")]
    private static partial void LogInputStates(ILogger logger, string reason);

    [LoggerMessage(Level = LogLevel.Information, Message = "The game asked to quit")]
    private static partial void LogQuit(ILogger logger);

    [LoggerMessage(Level = LogLevel.Critical, Message = "KESH stopped: {Reason}")]
    private static partial void LogCrash(ILogger logger, string reason, Exception e);

    [LoggerMessage(Level = LogLevel.Error, Message = "The crash screen failed too")]
    private static partial void LogCrashScreenFailed(ILogger logger, Exception e);

    [LoggerMessage(Level = LogLevel.Error, Message = "No window could be opened")]
    private static partial void LogNoWindow(ILogger logger);

    [LoggerMessage(Level = LogLevel.Error, Message = "Cannot write the frame stats to {Path}: {Reason}")]
    private static partial void LogStatsFailed(ILogger logger, string path, string reason);
}

using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Vantor.Desktop.Cli;
using Vantor.Desktop.Rendering;
using Vantor.Engine.Core;
using Vantor.Engine.Storage;
using Vantor.Engine.UI;
using Vantor.Game.Runs;

namespace Vantor.Desktop.Host;

/// <summary>
/// Milliseconds of one frame: update (the engine's tick and end of frame), render (the draw list built, drawn, and
/// the GL waited for until it has finished), and of the render the part before that wait (work on the CPU).
/// </summary>
internal readonly record struct FrameTiming(double Update, double Render, double RenderSubmit, int DrawCalls)
{
    /// <summary>Bytes the game thread allocated in the update and in building and submitting the draw list.</summary>
    public long UpdateBytes { get; init; }
    public long RenderBytes { get; init; }
}

/// <summary>
/// The game window: drives the engine one frame per drawn frame (input, update, render, end of frame),
/// follows the frame rate and vsync the game asks for, toggles fullscreen, pauses the game when the
/// window loses focus, and saves the store when it closes.
/// </summary>
internal sealed class VantorWindow : Microsoft.Xna.Framework.Game
{
    private readonly GameEngine engine;
    private readonly WindowOptions options;
    private readonly string firstScene;
    private readonly GraphicsDeviceManager graphics;
    private readonly Stopwatch clock = new();
    private readonly Func<FrameContext, ISceneDrawer>? makeDrawer;
    private DesktopInput? input;
    private DesktopAudio? audio;
    private FrameContext? frame;
    private ISceneDrawer? drawer;
    private double lastFrameAt;
    private int appliedFrameRate = -1;
    private bool appliedVsync;
    private bool resizing;
    private int windowedWidth;
    private int windowedHeight;
    private readonly HashSet<Keys> keysDown = new();
    private bool quitHandled;
    private volatile bool stopSignalled;
    private readonly List<PosixSignalRegistration> signals = new();
    private readonly Script? script;
    private ScriptPlayer? player;
    private readonly List<string> pendingShots = new();

    public int FramesDrawn { get; private set; }

    /// <summary>Stopwatch timestamp at which the current frame started (input times count back from it).</summary>
    internal long FrameStartTicks { get; private set; }

    /// <summary>Atlas pages and pictures of their own the window holds (the benchmark reports them).</summary>
    internal (int pages, int owned, int files) TextureCounts => frame is null ? default : (frame.Textures.PageCount, frame.Textures.OwnedCount, frame.Textures.Count);

    /// <summary>Textures the window holds, by kind (the benchmark reports their memory).</summary>
    internal List<(string kind, string name, int width, int height, int bytesPerPixel)> HeldTextures => frame is null ? new() : frame.Textures.Held().ToList();

    /// <summary>The sound output, when a device is open.</summary>
    internal DesktopAudio? Audio => audio;

    /// <summary>GPU draw calls of the last frame (the benchmark reports them).</summary>
    public int LastDrawCalls { get; private set; }
    public int ExitCode { get; private set; }

    /// <summary>Called after every frame with its update and render times.</summary>
    public Action<FrameTiming>? FrameTimed { get; set; }

    /// <summary>Called after the first scene is loaded (the benchmark builds its load there).</summary>
    public Action<GameEngine>? SceneReady { get; set; }

    /// <summary>Runs whose frame count is fixed (screenshots, benchmarks) step the engine by exactly one frame of the target rate.</summary>
    public bool FixedStep { get; set; }

    public VantorWindow(GameEngine engine, WindowOptions options, string firstScene, Func<FrameContext, ISceneDrawer>? makeDrawer = null, Script? script = null)
    {
        this.engine = engine;
        this.script = script;
        this.options = options;
        this.firstScene = firstScene;
        this.makeDrawer = makeDrawer;
        FixedStep = options.Frames is not null;
        windowedWidth = options.Width;
        windowedHeight = options.Height;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = engine.Application.vSync,
            PreferMultiSampling = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsMouseVisible = true;
        ReturnLargeBlocks();
        engine.Application.Host = new DesktopApplicationHost(engine.Log, Exit);
        // Ctrl+C or a polite kill closes the window the ordinary way, so the store is saved.
        foreach (var sig in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
            signals.Add(PosixSignalRegistration.Create(sig, ctx =>
            {
                ctx.Cancel = true;
                stopSignalled = true;
            }));
    }

    protected override void Initialize()
    {
        Window.Title = "Vantor";
        SetIcon();
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Activated += (_, _) => engine.SetApplicationPaused(false);
        Deactivated += (_, _) =>
        {
            keysDown.Clear();
            input?.ReleaseAll();
            // A run with a fixed frame count or a script keeps going whatever the desktop's focus does.
            if (!FixedStep && script is null) engine.SetApplicationPaused(true);
        };
        Exiting += (_, _) => OnQuit();
        input = new DesktopInput(Window) { ReadDevices = options.Screenshot is null && script is null };
        engine.Input.Source = input;
        if (script is not null)
        {
            // The script is the player: the desk's keys and mouse do not take part.
            var dumpDir = DumpFolder(script, options.Screenshot);
            player = new ScriptPlayer(engine, script)
            {
                StartAtFirstFrame = true, Shot = pendingShots.Add, Dumped = (name, tree) => WriteDump(dumpDir, name, tree),
            };
            engine.Input.Source = player;
        }
        Window.KeyDown += OnWindowKeyDown;
        Window.KeyUp += (_, e) => keysDown.Remove(e.Key);
        try
        {
            Sdl.Watch(input.SetComposition, input.Watch);
            input.Watched = input.ReadDevices;
            if (input.Watched)
            {
                input.RawClock = RawInputClock.Start(out var why);
                if (input.RawClock is { } raw)
                {
                    // Hit sounds start as the press comes, not when the next frame reads it.
                    var presses = engine.Audio.presses;
                    var reader = input;
                    raw.KeyPressed = (key, ticks) =>
                    {
                        var t = reader.UnscaledAt(ticks);
                        if (!double.IsNaN(t)) presses.Press(key, t);
                    };
                }
                engine.Log.Info(input.RawClock is null
                    ? $"input: presses stamped as the window pumps its events ({why})"
                    : "input: presses stamped by the display's input thread as they come");
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            engine.Log.Warn($"input: IME composition unavailable ({e.Message})");
        }
        ApplyFrameSettings(force: true);
        base.Initialize();
    }

    /// <summary>The game's icon on the window and the task bar; the window keeps the system's when it is missing.</summary>
    private void SetIcon()
    {
        var path = Path.Combine(engine.Application.assetsPath, "Image", "UI", "icon.png");
        try
        {
            var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (!Sdl.SetWindowIcon(Window.Handle, image.Width, image.Height, image.Data))
                engine.Log.Warn($"window icon not set: {Sdl.LastError()}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException
            or DllNotFoundException or EntryPointNotFoundException)
        {
            engine.Log.Warn($"window icon not set: {e.Message}");
        }
    }

    protected override void LoadContent()
    {
        var fontsDir = Path.Combine(engine.Application.assetsPath, "Fonts");
        frame = new FrameContext
        {
            Batch = new QuadBatch(GraphicsDevice),
            Textures = new TextureCache(GraphicsDevice, engine.Log),
            Fonts = new FontLibrary(fontsDir, engine.Log),
        };
        drawer = makeDrawer?.Invoke(frame) ?? SceneDrawers.Create(engine, frame);
        // A screenshot or a scripted run wants every frame it names drawn whole.
        if (drawer is SceneDrawer sceneDrawer) sceneDrawer.HoldNewScenes = options.Screenshot is null && options.Script is null;
        audio = DesktopAudio.Open(engine, realDevice: options.Screenshot is null);
        engine.Log.Info($"window: {GraphicsDevice.PresentationParameters.BackBufferWidth}x{GraphicsDevice.PresentationParameters.BackBufferHeight}, " +
                        $"{GraphicsDevice.Adapter.Description}, target {engine.Application.targetFrameRate} frames/s, vsync {(engine.Application.vSync ? "on" : "off")}");
        engine.SceneManager.LoadSceneNow(firstScene);
        SceneReady?.Invoke(engine);
        clock.Start();
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (resizing || graphics.IsFullScreen) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        if (b.Width == graphics.PreferredBackBufferWidth && b.Height == graphics.PreferredBackBufferHeight) return;
        resizing = true;
        graphics.PreferredBackBufferWidth = b.Width;
        graphics.PreferredBackBufferHeight = b.Height;
        graphics.ApplyChanges();
        windowedWidth = b.Width;
        windowedHeight = b.Height;
        resizing = false;
    }

    private void ToggleFullscreen()
    {
        resizing = true;
        if (graphics.IsFullScreen)
        {
            graphics.IsFullScreen = false;
            graphics.PreferredBackBufferWidth = windowedWidth;
            graphics.PreferredBackBufferHeight = windowedHeight;
        }
        else
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            graphics.IsFullScreen = true;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
        }
        graphics.ApplyChanges();
        resizing = false;
        engine.Log.Info($"window: {(graphics.IsFullScreen ? "fullscreen" : "windowed")} {graphics.PreferredBackBufferWidth}x{graphics.PreferredBackBufferHeight}");
    }

    /// <summary>The frame rate and vsync the game asks for through its Application, applied when they change.</summary>
    private void ApplyFrameSettings(bool force = false)
    {
        var app = engine.Application;
        var fps = FixedStep ? 0 : app.targetFrameRate;
        if (!force && fps == appliedFrameRate && app.vSync == appliedVsync) return;
        appliedFrameRate = fps;
        appliedVsync = app.vSync;
        // The window paces frames itself, pumping events while it waits, so presses are stamped as they come.
        IsFixedTimeStep = false;
        pacedFrameTicks = fps > 0 ? Stopwatch.Frequency / fps : 0;
        var vsync = !FixedStep && app.vSync;
        if (graphics.SynchronizeWithVerticalRetrace != vsync)
        {
            graphics.SynchronizeWithVerticalRetrace = vsync;
            if (GraphicsDevice is not null) graphics.ApplyChanges();
        }
    }

    /// <summary>F11 and Alt+Enter toggle fullscreen; the key's auto-repeat does not toggle again.</summary>
    private void OnWindowKeyDown(object? sender, InputKeyEventArgs e)
    {
        if (!keysDown.Add(e.Key)) return;
        var keys = Keyboard.GetState();
        var alt = keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
        if (e.Key == Keys.F11 || (e.Key == Keys.Enter && alt))
        {
            // Alt+Enter must not also press a button of the game.
            if (e.Key == Keys.Enter) input?.Suppress(Keys.Enter);
            ToggleFullscreen();
        }
    }

    protected override void Update(GameTime gameTime)
    {
        ApplyFrameSettings();
        base.Update(gameTime);
    }

    // A frame the drawer held back (a new scene whose pictures are still loading) is not shown: the window keeps
    // the last picture it presented.
    protected override void EndDraw()
    {
        if (drawer is SceneDrawer { Held: true }) return;
        base.EndDraw();
    }

    protected override void Draw(GameTime gameTime)
    {
        if (frame is null || input is null) return;
        WaitForFrame();
        var start = Stopwatch.GetTimestamp();
        input.FrameStart = start;
        FrameStartTicks = start;
        var now = clock.Elapsed.TotalSeconds;
        var fps = engine.Application.targetFrameRate > 0 ? engine.Application.targetFrameRate : 60;
        var delta = FixedStep || FramesDrawn == 0 ? 1.0 / fps : now - lastFrameAt;
        lastFrameAt = now;

        var pp = GraphicsDevice.PresentationParameters;
        frame.WindowWidth = pp.BackBufferWidth;
        frame.WindowHeight = pp.BackBufferHeight;
        frame.Area = ScreenFit.GameArea(pp.BackBufferWidth, pp.BackBufferHeight);
        input.Area = frame.Area;
        if (player is not null) player.ScreenSize = (frame.Area.Width, frame.Area.Height);

        var a0 = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        engine.Tick(delta);
        PumpWithinFrame();
        var t1 = Stopwatch.GetTimestamp();
        var a1 = GC.GetAllocatedBytesForCurrentThread();
        GraphicsDevice.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        frame.Batch.DrawCalls = 0;
        drawer?.Draw(frame);
        PumpWithinFrame();
        LastDrawCalls = frame.Batch.DrawCalls;
        foreach (var shot in pendingShots) WriteScreenshot(shot);
        pendingShots.Clear();
        var submitted = Stopwatch.GetTimestamp();
        var a2 = GC.GetAllocatedBytesForCurrentThread();
        if (FrameTimed is not null) GlFinish();
        var t2 = Stopwatch.GetTimestamp();
        var a3 = GC.GetAllocatedBytesForCurrentThread();
        engine.EndFrame();
        PumpWithinFrame();
        var t3 = Stopwatch.GetTimestamp();
        FramesDrawn++;
        FrameTimed?.Invoke(new FrameTiming(
            Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds + Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds,
            Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds,
            Stopwatch.GetElapsedTime(t1, submitted).TotalMilliseconds,
            LastDrawCalls)
        {
            UpdateBytes = a1 - a0 + GC.GetAllocatedBytesForCurrentThread() - a3,
            RenderBytes = a2 - a1,
        });

        if (options.Frames is { } n && FramesDrawn >= n)
        {
            if (options.Screenshot is { } file) WriteScreenshot(file);
            Exit();
        }
        else if (engine.Application.quitRequested || stopSignalled) Exit();
        else if (player?.Error is { } failed)
        {
            Console.Error.WriteLine($"vantor: script \"{options.Script}\": {failed.Message}");
            ExitCode = 1;
            Exit();
        }
        else if (player is { Finished: true })
        {
            engine.Log.Info($"window: script finished after {FramesDrawn} frames");
            Exit();
        }
        base.Draw(gameTime);
    }

    /// <summary>Events that come while a frame runs are stamped at the next of these points rather than at the frame's end.</summary>
    private void PumpWithinFrame()
    {
        if (input?.Watched == true) Sdl.PumpEvents();
    }

    private long pacedFrameTicks;
    private long lastFrameStart;

    [DllImport("libc", EntryPoint = "usleep")]
    private static extern int USleep(uint microseconds);

    /// <summary>
    /// Waits until the next frame is due at the target rate, pumping the system's events every quarter millisecond
    /// meanwhile, so the event watch stamps each press within that of its arrival rather than at the next frame.
    /// </summary>
    private void WaitForFrame()
    {
        var watched = input?.Watched == true;
        if (pacedFrameTicks > 0 && lastFrameStart != 0)
        {
            var due = lastFrameStart + pacedFrameTicks;
            while (true)
            {
                if (watched) Sdl.PumpEvents();
                var left = due - Stopwatch.GetTimestamp();
                if (left <= 0) break;
                if (OperatingSystem.IsWindows()) Thread.Sleep(0);
                else USleep((uint)Math.Min(250, left * 1_000_000 / Stopwatch.Frequency));
            }
            // Late frames do not pile up: the next one is due a whole frame after this one starts.
            lastFrameStart = Math.Max(due, Stopwatch.GetTimestamp() - pacedFrameTicks / 4);
        }
        else
        {
            if (watched) Sdl.PumpEvents();
            lastFrameStart = Stopwatch.GetTimestamp();
        }
    }

    /// <summary>Dumps go beside the script's first screenshot, else beside --screenshot's, else into the working folder.</summary>
    public static string DumpFolder(Script script, string? screenshot)
    {
        var shot = script.Steps.FirstOrDefault(s => s.Verb == ScriptVerb.Shot)?.Text ?? screenshot;
        var dir = shot is null ? null : Path.GetDirectoryName(Path.GetFullPath(shot));
        return dir ?? Directory.GetCurrentDirectory();
    }

    /// <summary>The file a dump's name stands for: the name's last part, so a name never points outside the folder.</summary>
    public static string DumpFile(string folder, string name)
    {
        var file = Path.GetFileName(name);
        if (file.Length == 0) file = "dump";
        return Path.Combine(folder, file.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? file : file + ".json");
    }

    private void WriteDump(string folder, string name, UiTree tree)
    {
        var file = DumpFile(folder, name);
        try
        {
            using (var stream = File.Create(file))
            using (var w = new System.Text.Json.Utf8JsonWriter(stream, new System.Text.Json.JsonWriterOptions { Indented = true }))
                tree.WriteJson(w);
            engine.Log.Info($"dump: {name} written to {file}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"dump: could not write {file}: {e.Message}");
            ExitCode = 1;
        }
    }

    private void WriteScreenshot(string file)
    {
        var pp = GraphicsDevice.PresentationParameters;
        var pixels = new Microsoft.Xna.Framework.Color[pp.BackBufferWidth * pp.BackBufferHeight];
        GraphicsDevice.GetBackBufferData(pixels);
        var bytes = MemoryMarshal.AsBytes(pixels.AsSpan()).ToArray();
        for (var i = 3; i < bytes.Length; i += 4) bytes[i] = 255;
        try
        {
            PngFile.Write(file, pp.BackBufferWidth, pp.BackBufferHeight, bytes);
            engine.Log.Info($"screenshot: {pp.BackBufferWidth}x{pp.BackBufferHeight} written to {Path.GetFullPath(file)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"screenshot: could not write {file}: {e.Message}");
            ExitCode = 1;
        }
    }

    private void OnQuit()
    {
        if (quitHandled) return;
        quitHandled = true;
        // Application.Quit has already told the game and saved; a closed window has not.
        if (!engine.Application.quitRequested) engine.Quit();
        var prefs = engine.PlayerPrefs;
        if (prefs.ProgressSaved) engine.Log.Info($"window: closed after {FramesDrawn} frames, store saved");
        else engine.Log.Error($"window: closed after {FramesDrawn} frames; progress was not saved: {prefs.SaveProblem ?? "the last writes did not commit"}");
        audio?.Dispose();
        audio = null;
        input?.RawClock?.Dispose();
        foreach (var s in signals) s.Dispose();
        signals.Clear();
        try { Sdl.StopWatching(); } catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    protected override void UnloadContent()
    {
        (drawer as IDisposable)?.Dispose();
        frame?.Batch.Dispose();
        frame?.Textures.Dispose();
        frame?.Fonts.Dispose();
        base.UnloadContent();
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int param, int value);

    /// <summary>
    /// The GL keeps textures in blocks from the C heap. By default the C library stops handing big blocks back to the
    /// system once one has been freed, so pictures of screens left behind would hold their memory: a fixed threshold
    /// keeps blocks of a megabyte and more mapped on their own and returned when freed.
    /// </summary>
    private void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        const int mmapThreshold = -3;
        try
        {
            if (MallOpt(mmapThreshold, 1 << 20) == 0) engine.Log.Warn("window: the C heap kept its default for big blocks");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            engine.Log.Warn($"window: the C heap kept its default for big blocks ({e.Message})");
        }
    }

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void glFinishLinux();

    /// <summary>Waits for the GL to finish drawing, so measured render time includes the rasteriser's work.</summary>
    private static void GlFinish()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { glFinishLinux(); } catch (DllNotFoundException) { }
    }
}

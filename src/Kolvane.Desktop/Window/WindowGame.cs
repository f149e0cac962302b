using System.Diagnostics;
using System.Globalization;
using Kolvane.Desktop.Art;
using Kolvane.Desktop.Audio;
using Kolvane.Desktop.Window;
using Kolvane.Game.Art;
using Kolvane.Game.Data;
using Kolvane.Game.Hosting;
using Kolvane.Game.Platform;
using Kolvane.Game.Platform.Automation;
using Kolvane.Game.Platform.Replays;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Kolvane.Desktop;

/// <summary>
/// One run of the game in a window: the frame loop, the canvas target letterboxed into the
/// window, captures for scripts, and everything the window owns (atlas, fonts, audio device).
/// All raylib calls stay on the thread that opened the window.
/// </summary>
internal sealed partial class WindowGame : IScreenCapture, IDisposable
{
    public const float ScriptFrameSeconds = HeadlessHost.FrameSeconds;

    private readonly CommandLine options;
    private readonly RaylibScreen screen = new();
    // Made on the app worker, beside the game it reads for: its sets of game keys are generic
    // code the runtime compiles at first use.
    private InputPump input = null!;
    private SoundLibrary? sounds;
    private RaylibAudioOutput? audio;
    private App? app;
    private Renderer? renderer;
    private AtlasTextures? atlasTextures;
    private RenderTexture2D target;
    private RenderTexture2D captureTarget;
    private Letterbox box;
    private string? dataDir;
    private WindowSettings windowed = WindowSettings.Default;
    private bool windowOpen;
    private float atlasDetail = 1f;
    private Task<string?>? fontTask;
    private Task<AssetCache?>? cacheTask;
    private Task<Atlas?>? repaint;
    // The first frame's game step was run on the app worker while the window opened.
    private bool steppedAhead;

    public WindowGame(CommandLine options) => this.options = options;

    private bool Has(string option) => options.Extra.ContainsKey(option);

    private string? Extra(string option) => options.Extra.GetValueOrDefault(option);

    public int Run(Script? script)
    {
        // Start-up runs in parallel: the window's size and the art (and the label font's glyphs)
        // on worker threads, the audio device and the game's first scene on another, the window
        // on this one, from the start: making its GL context is most of the wait. It opens
        // hidden and is sized and shown once the stored size is read.
        // Sounds wait for the first frame (see SoundLibrary).
        Stage("host-start");
        // The workers are set going from a worker too: the window's thread goes straight on to
        // the window. (A thread of their own, measured, began some 15 ms later, well into the
        // window's opening, which delayed every worker behind it.)
        var workers = Task.Run(() => StartWorkers(script));
        if (!OpenWindow(() => workers.Result.Settings.Result))
        {
            workers.Result.App.Result.Shutdown();
            return 1;
        }
        screen.Opened();
        Stage("window-open");

        var (_, atlasTask, labelGlyphs, appTask) = workers.Result;
        app = appTask.Result;
        var startScene = Extra("scene");
        if (startScene != null)
        {
            if (!app.Scenes.Contains(startScene))
            {
                Console.Error.WriteLine($"kolvane: no scene named \"{startScene}\" (scenes: {string.Join(' ', app.Scenes.Names)})");
                return 1;
            }
            app.LoadSceneNow(startScene);
        }
        Stage("app-created");

        var atlas = atlasTask.Result;
        if (atlas == null)
        {
            // No TrueType font: paint with raylib's built-in one, which needs the window we now have.
            Log.Info("no system font found through fontconfig: using raylib's built-in font");
            atlas = Atlas.Build(new ArtPainter(GlyphFont.FromBuiltin(), atlasDetail), ArtCatalog.Entries);
        }
        Stage("atlas-painted");
        atlasTextures = new AtlasTextures(atlas);
        Stage("atlas-uploaded");
        var labelFont = labelGlyphs.Result?.Upload();
        renderer = new Renderer(atlasTextures, labelFont ?? Raylib.GetFontDefault(), ownsFont: labelFont != null);
        Stage("label-font-loaded");
        Log.Info(atlas.FromCacheFile
            ? $"atlas: {atlas.Regions.Count} pictures from the cache ({Atlas.Width}x{atlas.Height})"
            : $"atlas: {atlas.PaintedCount} pictures painted in {atlas.PaintTime.TotalMilliseconds:F0} ms ({Atlas.Width}x{atlas.Height})");

        if (options.Extra.TryGetValue("bench-frames", out var frames))
        {
            var count = int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 600;
            // With a script, the script sets the scene up (a real game, its board filled) and the
            // frames after it are measured; without one, the synthetic busy board is.
            if (script == null) return BenchScene.Measure(this, app, count, loadScene: true);
            var setup = RunScript(script);
            return setup != 0 ? setup : BenchScene.Measure(this, app, count, loadScene: false);
        }
        if (replay != null) return RunReplay(replay);
        return script != null ? RunScript(script) : RunInteractive();
    }

    /// <summary>The atlas from the cache when this build painted it before, else painted (and cached).</summary>
    private static Atlas? LoadOrPaintAtlas(AssetCache? cache, string? fontPath, float detail)
    {
        if (cache?.LoadAtlas(detail) is { } cached && cached.Covers(ArtCatalog.Entries)) return cached;
        if (fontPath == null || GlyphFont.FromFile(fontPath) is not { } glyphs) return null;
        var atlas = Atlas.Build(new ArtPainter(glyphs, detail), ArtCatalog.Entries);
        if (cache == null) return atlas;
        cache.SaveAtlas(atlas, detail);
        // Read back from the file just written, the pages load as they are drawn, as after any
        // later start, and the painted image is let go.
        if (cache.LoadAtlas(detail) is { } saved && !atlas.MovePixelsTo(saved)) saved.ReleasePixels();
        return atlas;
    }

    /// <summary>
    /// A window grown past what the atlas was painted for (full screen on a big monitor) gets a
    /// more detailed atlas, painted (or read from the cache) on workers and swapped in when ready.
    /// </summary>
    private void RepaintIfGrown()
    {
        if (repaint is { IsCompleted: true } done)
        {
            repaint = null;
            if (done.IsCompletedSuccessfully && done.Result is { } grown && renderer != null)
            {
                var old = atlasTextures;
                atlasTextures = new AtlasTextures(grown);
                renderer.SetAtlas(atlasTextures);
                old?.Dispose();
                Log.Info($"atlas repainted for the larger window ({Atlas.Width}x{grown.Height})");
            }
            else if (done.IsFaulted)
            {
                Log.Error($"atlas repaint failed: {done.Exception?.GetBaseException().Message}");
            }
        }
        var want = ArtPainter.DetailFor(box.Scale);
        if (want <= atlasDetail || repaint != null || renderer == null || fontTask == null || cacheTask == null) return;
        atlasDetail = want;
        var (fonts, caches) = (fontTask, cacheTask);
        repaint = Task.Run(() => LoadOrPaintAtlas(caches.Result, fonts.Result, want));
    }

    /// <summary>
    /// Sets every start-up worker going: the stored window size, the fonts, the art and its
    /// label glyphs, and the audio device with the game and its first scene.
    /// </summary>
    private StartTasks StartWorkers(Script? script)
    {
        var settingsTask = Task.Run(() =>
        {
            var dir = DataDirectory.Ensure(options.DataDir);
            return (Dir: dir, Size: WindowSettings.Load(dir));
        });
        var useCache = !Has("no-cache");
        fontTask = Task.Run(() => GlyphFont.LocateSystemFont());
        // The Korean and Japanese fonts (part of the cache's key, and of the painting) are looked
        // up alongside it, not one after another behind it.
        foreach (var lang in new[] { "ko", "ja" }) _ = Task.Run(() => CjkFonts.PathFor(lang));
        cacheTask = Task.WhenAll(fontTask, settingsTask).ContinueWith(
            _ => useCache ? new AssetCache(settingsTask.Result.Dir, fontTask.Result) : null, TaskScheduler.Default);
        // The art is painted for the window it will be shown in (and repainted if it grows).
        var atlasTask = cacheTask.ContinueWith(t => LoadOrPaintAtlas(t.Result, fontTask.Result, DetailFor(settingsTask.Result.Size)), TaskScheduler.Default);
        var labelGlyphs = fontTask.ContinueWith(t => t.Result != null ? LabelFont.Rasterise(t.Result) : null, TaskScheduler.Default);
        Stage("workers-started");
        // The audio device and the first scene need no window: they get ready while it opens.
        // Without a script the first frame's game step runs there too (scripts count frames
        // from the start, so theirs stay on the frame loop).
        var earlyStep = script == null && replay == null && !options.Extra.ContainsKey("bench-frames") && Extra("scene") == null;
        var appTask = Task.Run(() =>
        {
            var library = new SoundLibrary(cacheTask);
            library.InstallLengths();
            sounds = library;
            // The device opens beside the making of the game, which waits for it only at its
            // first sound.
            var opening = Task.Run(() =>
            {
                var device = RaylibAudioOutput.Open(library);
                library.KeepSamples = device != null;
                Stage("audio-open");
                return device;
            });
            var output = new OpeningAudioOutput(opening);
            // The replays card opens a replay in a window of its own (not from a replay's window).
            if (replay == null) ReplayWindow.Install(options.DataDir);
            var created = replay != null
                ? ReplayHost.CreateApp(replay, HostSetup.CreateServices(ReplayHost.OptionsOf(replay, headless: false), screen, output, this))
                : HostSetup.CreateApp(HostSetup.CreateServices(options, screen, output, this));
            BenchScene.Register(created);
            CheckScene.Register(created);
            input = new InputPump();
            WindowDump.Attach(created, () => (box.WindowWidth, box.WindowHeight, screen.FullScreen, input.Focused, input.PointerInside, input.MouseX, input.MouseY));
            if (earlyStep)
            {
                created.Step(0);
                created.Step(HeadlessHost.FrameSeconds);
                steppedAhead = true;
            }
            input.Prepare(created.Input);
            audio = opening.Result;
            PrepareFramePath();
            // The draw order sorts a list of tuples: even a ReadyToRun build compiles that
            // generic code at its first call, which is better made here than in the first frame.
            DrawOrder.Collect(created);
            return created;
        });
        return new StartTasks(settingsTask, atlasTask, labelGlyphs, appTask);
    }

    /// <summary>
    /// The start-up workers' tasks. A class, not a tuple: a task of a tuple is generic code the
    /// runtime compiles at first use, on the window's thread just before the window opens.
    /// </summary>
    private sealed record StartTasks(Task<(string Dir, WindowSettings Size)> Settings, Task<Atlas?> Atlas, Task<LabelFont?> Glyphs, Task<App> App);

    private static float DetailFor(WindowSettings size) => ArtPainter.DetailFor(Letterbox.Fit(size.Width, size.Height).Scale);

    private bool OpenWindow(Func<(string Dir, WindowSettings Size)> settings)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(WindowSettings.DefaultWidth, WindowSettings.DefaultHeight, "Kolvane");
        // raylib holds its own connection to the display now (or has failed to).
        X11Display.ReleaseCheck();
        if (!Raylib.IsWindowReady() || RaylibLog.FatalSeen)
        {
            Console.Error.WriteLine($"kolvane: the window could not be opened on display {Environment.GetEnvironmentVariable("DISPLAY")} (see the raylib lines above)");
            return false;
        }
        windowOpen = true;
        (dataDir, windowed) = settings();
        atlasDetail = DetailFor(windowed);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(WindowSettings.MinWidth, WindowSettings.MinHeight);
        var monitor = Raylib.GetCurrentMonitor();
        var (monitorW, monitorH) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        windowed = windowed.FitInto(monitorW, monitorH);
        if (windowed.Width != WindowSettings.DefaultWidth || windowed.Height != WindowSettings.DefaultHeight)
        {
            // Centred on the monitor, where raylib puts a window it opens.
            var at = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowSize(windowed.Width, windowed.Height);
            Raylib.SetWindowPosition((int)at.X + (monitorW - windowed.Width) / 2, (int)at.Y + (monitorH - windowed.Height) / 2);
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return true;
    }

    /// <summary>
    /// Compiles the frame loop's own methods ahead, on a worker while the window opens, so
    /// the first frame does not wait for the compiler. A ReadyToRun build has them compiled
    /// already, and the work would only slow the window opening beside it.
    /// </summary>
    private static void PrepareFramePath()
    {
        if (typeof(WindowGame).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .OfType<System.Reflection.AssemblyMetadataAttribute>().Any(a => a.Key == "Kolvane.ReadyToRun")) return;
        foreach (var (type, names) in new[]
                 {
                     (typeof(Renderer), new[] { "Draw", "DrawSprite", "DrawLabel", "DrawPicture", "DrawToast", "NineSlice", "Tint", "OnCanvas", "ToTarget" }),
                     (typeof(InputPump), new[] { "Pump", "ReadGamepad", "Publish", "AnyDown", "Stick" }),
                     (typeof(WindowGame), new[] { "BeginFrame", "Present", "RenderCanvas", "DrawWindow", "TrackWindowSize", "EnsureTarget", "RunInteractive" }),
                     (typeof(Letterbox), new[] { "Fit", "ToCanvas", "ToCanvasClamped" }),
                 })
        {
            foreach (var m in type.GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static |
                                              System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
            {
                if (Array.IndexOf(names, m.Name) < 0 || m.IsAbstract || m.ContainsGenericParameters) continue;
                System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle);
            }
        }
    }

    private int RunInteractive()
    {
        var quitAfter = double.TryParse(Extra("quit-after"), NumberStyles.Float, CultureInfo.InvariantCulture, out var q) ? q : double.PositiveInfinity;
        var started = Stopwatch.StartNew();
        var first = true;
        var clock = new FixedSteps();
        while (!Raylib.WindowShouldClose() && !screen.QuitRequested)
        {
            BeginFrame();
            // The game runs in fixed 1/120 s frames, as many as the time since the last
            // picture holds (one for the first, unless the app worker has run it already), so
            // it plays the same at any refresh rate and a recorded game replays exactly.
            var steps = first ? (steppedAhead ? 0 : 1) : clock.Take(Raylib.GetFrameTime());
            for (var i = 0; i < steps; i++) app!.Step(HeadlessHost.FrameSeconds);
            if (first) Stage("first-step");
            Present();
            if (first)
            {
                first = false;
                if (Has("report-startup")) ReportStartup();
                sounds!.StartRendering();
            }
            if (started.Elapsed.TotalSeconds >= quitAfter) break;
            if (app!.Frame == 60) Stage("frame-60");
        }
        return 0;
    }

    private int RunScript(Script script)
    {
        var dumps = options.DumpPath == null ? Console.Out : new StreamWriter(options.DumpPath, append: false);
        try
        {
            var runner = new ScriptRunner(app!, script, dumps, Screenshot);
            // Script runs use fixed frames, so a script plays the same in the window as headless;
            // with --realtime the frames take the time the window really took (a run against other
            // live games, such as a battle), and requests are not waited for.
            var realtime = options.Realtime;
            app!.Requests.HoldAnswers = !realtime;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var last = 0.0;
            while (!Raylib.WindowShouldClose() && !screen.QuitRequested)
            {
                BeginFrame();
                if (!runner.NextFrame()) break;
                var dt = ScriptFrameSeconds;
                if (realtime)
                {
                    var now = clock.Elapsed.TotalSeconds;
                    dt = (float)Math.Clamp(now - last, 1 / 480.0, 0.1);
                    last = now;
                }
                // As headless: answers to requests land on the frame after the one that asked.
                else app!.Requests.WaitUntilIdle();
                runner.StepFrame(dt);
                Present();
                sounds!.StartRendering();
            }
            if (runner.Failure != null) Log.Error(runner.Failure.Message);
            return runner.ExitCode;
        }
        finally
        {
            dumps.Flush();
            if (options.DumpPath != null) dumps.Dispose();
        }
    }

    /// <summary>Input, resizes and sounds for the coming frame.</summary>
    internal void BeginFrame()
    {
        TrackWindowSize();
        RepaintIfGrown();
        input.Pump(app!, box);
        audio?.Update();
    }

    private void TrackWindowSize()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        if (w == box.WindowWidth && h == box.WindowHeight) return;
        box = Letterbox.Fit(w, h);
        if (!screen.FullScreen && !Raylib.IsWindowMaximized()) windowed = new WindowSettings(w, h).FitInto(0, 0);
    }

    /// <summary>Draws the game into the canvas target and the target into the window.</summary>
    internal void Present()
    {
        // F11 (from the keyboard or a script) switches full screen; read after the frame's
        // snapshot so that one press toggles once.
        if (app!.Input.GetKeyDown(Key.F11)) screen.FullScreen = !screen.FullScreen;
        DrawFrame();
    }

    /// <summary>
    /// The frame into the window: drawn straight in when the canvas fills it (a window of the
    /// canvas's shape), else into the canvas target and from there into the window between its
    /// bars. Both show the same pixels.
    /// </summary>
    private void DrawFrame(Action? beforeSwap = null)
    {
        var direct = box.FillsWindow;
        if (!direct) RenderCanvas();
        var hovered = direct ? Hovered() : null;
        Raylib.BeginDrawing();
        if (direct)
        {
            renderer!.Draw(app!, box.Scale, hovered);
            windowOverlay?.Invoke();
        }
        else DrawWindow();
        beforeSwap?.Invoke();
        Raylib.EndDrawing();
        if (direct) input.ShowPointingHand(hovered != null);
    }

    /// <summary>Draw submission only (the benchmark's measured part ends here).</summary>
    internal void RenderCanvas()
    {
        EnsureTarget(ref target, box.Width, box.Height);
        Raylib.BeginTextureMode(target);
        var hovered = Hovered();
        renderer!.Draw(app!, box.Scale, hovered);
        Raylib.EndTextureMode();
        input.ShowPointingHand(hovered != null);
    }

    /// <summary>The control under the game's pointer, unless the mouse has left the window.</summary>
    private TouchArea? Hovered() =>
        input.PointerAway || !app!.Input.PointerSeen ? null : app.PressableAt(app.Input.PointerPosition);

    /// <summary>
    /// One frame with its parts timed (benchmark): the game's update, the draw submission
    /// (walking the tree and batching quads) and the flush of the batch to the GL driver.
    /// </summary>
    internal (double Update, double Submit, double Flush) TimedFrame(float dt)
    {
        BeginFrame();
        var t0 = Stopwatch.GetTimestamp();
        app!.Step(dt);
        var t1 = Stopwatch.GetTimestamp();
        EnsureTarget(ref target, box.Width, box.Height);
        Raylib.BeginTextureMode(target);
        renderer!.Draw(app, box.Scale);
        var t2 = Stopwatch.GetTimestamp();
        Raylib.EndTextureMode();
        var t3 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        DrawWindow();
        Raylib.EndDrawing();
        return (Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds,
            Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds);
    }

    internal int DrawnLastFrame => renderer?.DrawnLastFrame ?? 0;

    private void DrawWindow()
    {
        Backdrop.Draw(target.Texture, box);
        // Render textures are stored bottom-up: a negative source height draws them upright.
        var src = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
        var dest = new Rectangle(box.X, box.Y, box.Width, box.Height);
        // Copied as it is, not blended: the canvas is opaque, but its alpha is not 1 wherever
        // something translucent was drawn on it, and blending would darken those parts.
        Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.Custom);
        Raylib.DrawTexturePro(target.Texture, src, dest, System.Numerics.Vector2.Zero, 0, Color.White);
        Raylib.EndBlendMode();
        windowOverlay?.Invoke();
    }

    private const int GlZero = 0;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    private static void EnsureTarget(ref RenderTexture2D rt, int w, int h)
    {
        if (rt.Id != 0 && rt.Texture.Width == w && rt.Texture.Height == h) return;
        if (rt.Id != 0) Raylib.UnloadRenderTexture(rt);
        rt = LoadColourTarget(w, h);
        // Drawn 1:1 into the window, so no filtering is wanted.
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Point);
    }

    /// <summary>
    /// A render target with a colour texture and no depth buffer: everything is drawn in order
    /// in 2D, so a depth buffer would only take memory (as much again as the colour).
    /// </summary>
    private static unsafe RenderTexture2D LoadColourTarget(int w, int h)
    {
        var fbo = Rlgl.LoadFramebuffer();
        var colour = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var texture = new Texture2D { Id = colour, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (complete) return new RenderTexture2D { Id = fbo, Texture = texture };
        // A driver that wants more than a colour attachment gets raylib's usual target.
        Rlgl.UnloadFramebuffer(fbo);
        Rlgl.UnloadTexture(colour);
        return Raylib.LoadRenderTexture(w, h);
    }

    // ---- captures -------------------------------------------------------------------------

    /// <summary>The canvas as the game drew it, at 720 × 1280 whatever the window size (RGB, top row first).</summary>
    public RgbImage? Capture()
    {
        if (!windowOpen || renderer == null || app == null) return null;
        var rgba = ReadCanvas(out var w, out var h);
        var rgb = new byte[w * h * 3];
        for (int i = 0, j = 0; i < rgba.Length; i += 4, j += 3)
        {
            rgb[j] = rgba[i];
            rgb[j + 1] = rgba[i + 1];
            rgb[j + 2] = rgba[i + 2];
        }
        return new RgbImage(w, h, rgb);
    }

    private unsafe byte[] ReadCanvas(out int w, out int h)
    {
        EnsureTarget(ref captureTarget, (int)Renderer.CanvasWidth, (int)Renderer.CanvasHeight);
        Raylib.BeginTextureMode(captureTarget);
        renderer!.Draw(app!, 1f, Hovered());
        Raylib.EndTextureMode();
        var img = Raylib.LoadImageFromTexture(captureTarget.Texture);
        Raylib.ImageFlipVertical(ref img);
        return OpaqueRgba(img, out w, out h);
    }

    /// <summary>The whole window as shown, letterbox bars included (RGBA, top row first).</summary>
    private unsafe byte[] ReadWindow(out int w, out int h)
    {
        var img = default(Image);
        DrawFrame(() =>
        {
            Rlgl.DrawRenderBatchActive();
            img = Raylib.LoadImageFromScreen();
        });
        return OpaqueRgba(img, out w, out h);
    }

    /// <summary>Copies an image out as opaque RGBA (top row first) and unloads it.</summary>
    private static unsafe byte[] OpaqueRgba(Image img, out int w, out int h)
    {
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        w = img.Width;
        h = img.Height;
        var bytes = new byte[w * h * 4];
        new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
        Raylib.UnloadImage(img);
        for (var i = 3; i < bytes.Length; i += 4) bytes[i] = 255;
        return bytes;
    }

    /// <summary>The script's screenshot step: the canvas (or, with --screenshot-window, the window) as a PNG.</summary>
    internal bool Screenshot(string path)
    {
        try
        {
            if (!Path.IsPathRooted(path) && options.ScreenshotDir != null) path = Path.Combine(options.ScreenshotDir, path);
            int w, h;
            var rgba = Has("screenshot-window") ? ReadWindow(out w, out h) : ReadCanvas(out w, out h);
            PngFile.Write(path, w, h, rgba, hasAlpha: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"screenshot {path}: {e.Message}");
            return false;
        }
    }

    // ---- start-up pieces --------------------------------------------------------------------

    /// <summary>With --report-stages, how long after process start each start-up stage ended.</summary>
    private void Stage(string name)
    {
        // Its own option: measuring costs time, which would count against --report-startup.
        if (!Has("report-stages")) return;
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine($"stage {name} {since.TotalMilliseconds:F1} mem {PeakMemoryKib() / 1024} MiB");
    }

    private void ReportStartup()
    {
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine($"first-frame-ms {since.TotalMilliseconds:F1}");
        Console.WriteLine($"first-frame-peak-memory-kib {PeakMemoryKib()}");
        Console.Out.Flush();
    }

    /// <summary>Peak resident memory of this process in KiB (VmHWM), 0 when unknown.</summary>
    internal static long PeakMemoryKib()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                var digits = new string(line.Where(char.IsDigit).ToArray());
                return long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var kib) ? kib : 0;
            }
        }
        catch (IOException)
        {
        }
        return 0;
    }

    public void Dispose()
    {
        if (Has("report-startup")) Console.WriteLine($"peak-memory-kib {PeakMemoryKib()}");
        windowed.Save(dataDir);
        app?.Shutdown();
        renderer?.Dispose();
        audio?.Dispose();
        if (!windowOpen) return;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        if (captureTarget.Id != 0) Raylib.UnloadRenderTexture(captureTarget);
        atlasTextures?.Dispose();
        Raylib.CloseWindow();
        windowOpen = false;
    }
}

using Glyphfray.Engine.Audio;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Input;
using Glyphfray.Engine.Rendering;
using Glyphfray.Engine.UI;
using Glyphfray.Game.Control;
using Glyphfray.Hosts.Desktop.UI;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Glyphfray.Hosts.Desktop;

/// <summary>
/// The window. Each MonoGame update runs one world frame, and the picture is drawn in the
/// world's own draw stage so that end-of-frame routines see it finished. The world owns time:
/// MonoGame's fixed step is off, and the frame rate is capped (vsync alone may do nothing, on a
/// virtual display it does) except while the frame benchmark runs.
/// </summary>
internal sealed class GlyphfrayGame : Microsoft.Xna.Framework.Game
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const string Title = "Glyphfray";

    /// <summary>The cap of a window whose game sets none: an idle window must not spin every core.</summary>
    public const int DefaultFrameRate = 60;

    private readonly GraphicsDeviceManager graphics;
    private readonly WindowModes windowModes;
    private readonly HostOptions options;
    private readonly FramePacer pacer = new();
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private World? world;
    private SceneRenderer? scene;
    private LabelRenderer? labels;
    private ScreenShapeRenderer? shapes;
    private FrameBenchmark? benchmark;
    private readonly RespawnPress respawn = new();
    private MyraUI? ui;
    private ModelPictureRenderer? pictures;
    private Screenshot? screenshot;
    private IDisposable? drawStage;
    private int frames;
    private bool resizing;

    public GlyphfrayGame(HostOptions options)
    {
        this.options = options;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = DefaultWidth,
            PreferredBackBufferHeight = DefaultHeight,
            PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
            SynchronizeWithVerticalRetrace = options.BenchmarkFrames is null,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = Title;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
        windowModes = new WindowModes(graphics, Window);
    }

    public int ExitCode { get; private set; }

    protected override void LoadContent()
    {
        base.LoadContent();
        world = HostWorld.Create(options, hasGraphicsDevice: true, configure: Attach);
        if (options.PreviewLayout is { } preview)
        {
            // Above the game's own screens, also those the menu opens once the start-up scene hands over.
            UIScreens.Of(world).Open(UILayout.Load(Path.GetFullPath(preview), world.ContentRoot), UIScreenLayer.Dialog, modalWhen: null);
        }
    }

    /// <summary>What the window lends its world before the game boots: sound, the screen's size, drawing.</summary>
    private void Attach(World w)
    {
        world = w;
        w.SetService<AudioPlayer>(new DesktopAudioPlayer(w));
        w.Logger.Info($"Glyphfray {w.Process.Version} in a window ({GraphicsDevice.Adapter.Description}).");
        UpdateScreenInfo();
        windowModes.Describe(w);
        scene = new SceneRenderer(GraphicsDevice);
        labels = new LabelRenderer(GraphicsDevice, w.ContentRoot);
        shapes = new ScreenShapeRenderer(GraphicsDevice, w.ContentRoot);
        ui = new MyraUI(this, w);
        IInputSource devices = new DesktopInputSource(this);
        if (options.BenchmarkFrames is { } benchmarkFrames)
        {
            benchmark = new FrameBenchmark(benchmarkFrames);
            devices = benchmark.Input = new FrameBenchmark.CountingSource(devices);
        }

        InputSystem.Of(w).Source = devices;
        // The input layer's pointer counts up from the bottom of the window, Myra's down from the top.
        InputSystem.Of(w).PointerOverInterface = p => ui.ControlAt(new System.Numerics.Vector2(p.X, GraphicsDevice.PresentationParameters.BackBufferHeight - p.Y));
        pictures = new ModelPictureRenderer(GraphicsDevice);
        w.SetService<IModelPictureRenderer>(pictures);
        if (options.ScreenshotPath is { } path)
        {
            screenshot = new Screenshot(path, Math.Max(1, options.ScreenshotFrame), options.ScreenshotWhenShown, options.ScreenshotDelay);
        }

        drawStage = w.AddStageHandler(FrameStage.Draw, DrawWorld);
    }

    protected override void Update(GameTime gameTime)
    {
        var w = world!;
        if (options.BenchmarkFrames is null)
        {
            // The player's window settings; the frame benchmark keeps its own (no vsync).
            resizing = true;
            windowModes.Apply(w);
            resizing = false;
        }

        UpdateScreenInfo();
        using (w.Enter())
        {
            if (benchmark is not null)
            {
                var ready = MatchReadiness.FightersSpawned(out var fighters);
                benchmark.BeginFrame(ready, fighters, MatchReadiness.LocalPlayerDown());
                // The benchmark's player is back in the fight as soon as the panel lets it, as a person would be.
                respawn.Update();
            }
        }

        w.Frame();
        frames++;
        if (benchmark is { Done: true })
        {
            Console.Out.WriteLine(benchmark.Result);
            Console.Out.Flush();
            ExitCode = benchmark.Failed ? 1 : 0;
            Exit();
        }
        else if (screenshot is { Done: true })
        {
            ExitCode = screenshot.Failed ? 1 : 0;
            Exit();
        }
        else if (w.Process.QuitRequested || frames >= options.QuitAfterFrames || clock.Elapsed.TotalSeconds >= options.QuitAfterSeconds)
        {
            Exit();
        }

        base.Update(gameTime);
        if (benchmark is null)
        {
            var rate = w.Process.TargetFrameRate;
            pacer.Wait(rate > 0 ? rate : DefaultFrameRate);
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        // Drawn already, in the world's draw stage; MonoGame presents it after this returns.
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        // Presenting: on a virtual display the driver copies the picture out here.
        benchmark?.StartLaps();
        base.EndDraw();
        benchmark?.Lap(FrameBenchmark.Part.Present);
    }

    private void DrawWorld()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var w = world!;
        var width = GraphicsDevice.PresentationParameters.BackBufferWidth;
        var height = GraphicsDevice.PresentationParameters.BackBufferHeight;
        var capture = screenshot is { Done: false } && screenshot.IsDue(frames + 1, w);
        if (capture)
        {
            screenshot!.Begin(GraphicsDevice, width, height);
        }

        benchmark?.StartLaps();
        var shade = ui!.Prepare(width, height, lift: true);
        benchmark?.Lap(FrameBenchmark.Part.Interface);
        // Before the scene: new letters go into the font's texture while nothing waits to be drawn.
        labels!.Prepare(w, width, height);
        benchmark?.Lap(FrameBenchmark.Part.Labels);
        scene!.Draw(w, width, height, shade);
        benchmark?.Lap(FrameBenchmark.Part.Scene);
        labels.Draw(w, width, height, shade);
        benchmark?.Lap(FrameBenchmark.Part.Labels);
        shapes!.Draw(w, width, height, shade);
        benchmark?.Lap(FrameBenchmark.Part.Shapes);
        ui.Draw();
        benchmark?.Lap(FrameBenchmark.Part.Interface);
        if (capture)
        {
            screenshot!.End(GraphicsDevice, w.Logger, Camera.MainOf(w));
            if (options.BatchingCheck is { } check)
            {
                WriteBatchingCheck(check, w, width, height);
            }

            if (options.ShadeCheck is { } shadeCheck)
            {
                WriteShadeCheck(shadeCheck, w, width, height);
            }
        }

        // The device counts since the last present: this frame's calls.
        benchmark?.EndDraw(GraphicsDevice.Metrics.DrawCount, GraphicsDevice.Metrics.PrimitiveCount, System.Diagnostics.Stopwatch.GetTimestamp() - started);
    }

    /// <summary>The frame's 3D scene drawn merged and drawn shape by shape, each to a picture of its own.</summary>
    private void WriteBatchingCheck(string prefix, World w, int width, int height)
    {
        var written = Screenshot.Capture(GraphicsDevice, width, height, prefix + "-merged.png", () => scene!.Render(w, width, height, batched: true), w.Logger);
        var (level, moving) = scene!.LastMerged;
        written &= Screenshot.Capture(GraphicsDevice, width, height, prefix + "-separate.png", () => scene.Render(w, width, height, batched: false), w.Logger);
        if (written)
        {
            w.Logger.Info($"Batching check: {level} level shapes and {moving} moving shapes merged, written to {prefix}-merged.png and {prefix}-separate.png.");
        }
    }

    /// <summary>The frame drawn whole twice: the picture beneath a backdrop shaded as it is drawn, and the backdrop blended over it.</summary>
    private void WriteShadeCheck(string prefix, World w, int width, int height)
    {
        var lifted = Shade.None;
        var written = Screenshot.Capture(GraphicsDevice, width, height, prefix + "-shaded.png", () => lifted = DrawWhole(w, width, height, lift: true), w.Logger);
        written &= Screenshot.Capture(GraphicsDevice, width, height, prefix + "-blended.png", () => DrawWhole(w, width, height, lift: false), w.Logger);
        if (written)
        {
            w.Logger.Info(FormattableString.Invariant($"Shade check: keep {lifted.Keep:F3}, add {lifted.Add.X:F4} {lifted.Add.Y:F4} {lifted.Add.Z:F4}, written to {prefix}-shaded.png and {prefix}-blended.png."));
        }
    }

    private Shade DrawWhole(World w, int width, int height, bool lift)
    {
        var shade = ui!.Prepare(width, height, lift);
        scene!.Render(w, width, height, batched: true, shade);
        labels!.Draw(w, width, height, shade);
        shapes!.Draw(w, width, height, shade);
        ui.Draw();
        return shade;
    }

    private void UpdateScreenInfo()
    {
        if (world is null)
        {
            return;
        }

        var screen = ScreenInfo.Of(world);
        screen.Width = GraphicsDevice.PresentationParameters.BackBufferWidth;
        screen.Height = GraphicsDevice.PresentationParameters.BackBufferHeight;
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        var bounds = Window.ClientBounds;
        if (resizing || bounds.Width <= 0 || bounds.Height <= 0)
        {
            return;
        }

        if (bounds.Width == graphics.PreferredBackBufferWidth && bounds.Height == graphics.PreferredBackBufferHeight)
        {
            return;
        }

        resizing = true;
        graphics.PreferredBackBufferWidth = bounds.Width;
        graphics.PreferredBackBufferHeight = bounds.Height;
        graphics.ApplyChanges();
        resizing = false;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            drawStage?.Dispose();
            if (world is not null)
            {
                HostWorld.Close(world);
            }

            ui?.Dispose();
            pictures?.Dispose();
            scene?.Dispose();
            labels?.Dispose();
            shapes?.Dispose();
            screenshot?.Dispose();
            world = null;
        }

        base.Dispose(disposing);
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Corvane.Desktop;
using Corvane.Desktop.Backend;
using Corvane.Engine;
using Corvane.Ui;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = Corvane.Engine.Color;
using Texture = Corvane.Engine.Texture;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

// Animated sprites through the engine (scene objects with sprite renderers and animators, one engine frame each)
// against a bare SpriteBatch loop drawing the same texture, cells and places with the same batch settings, at
// several scene sizes and in two modes:
// - "app": the app's frame settings: the window paced at 30 frames per second, the engine's 20 ms fixed step
//   (1 or 2 fixed steps a frame); measured is each frame's own time, from its start to the end of its drawing.
// - "uncapped": frames back to back; measured is the frame rate.
// Phases of the two paths alternate so that drift in the machine hits both alike; the result is the ratio of
// medians, engine over bare frame time (goal: at most 1.10). Last, the bytes the main thread allocates per
// engine frame with the sprites and a UI tree with texts, and text labels, drawn (goal: 0).
// Arguments: [phase seconds] [sizes, comma-separated] [modes, comma-separated].
double phaseSeconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 1.5;
int[] sizes = args.Length > 1 ? args[1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray() : [500, 2000, 8000, 20000];
string[] modes = args.Length > 2 ? args[2].Split(',') : ["app", "uncapped"];
const int Cell = 32;
const int Frames = 8;
const int Rounds = 8;
const int AllocationSprites = 2000;
const int AllocationWarmUp = 150;
const int AllocationFrames = 450;

foreach (var set in NativeEnvironment.PrepareDevices()) Console.WriteLine($"using {set}");
string data = Path.Combine(Path.GetTempPath(), "corvane-bench-" + Guid.NewGuid().ToString("N"));
using var game = new DesktopGame("sprite benchmark");
EngineLoop? loop = null;
var sheet = Sheet();
var cells = Enumerable.Range(0, Frames).Select(i => new Sprite($"cell{i}", sheet, new PixelRect(i * Cell, 0, Cell, Cell), new Vector2(0.5f, 0.5f))).ToArray();
var controller = new AnimatorController("spin", [new AnimationClip("spin", 1f, cells)]);
SpriteBatch? batch = null;
Texture2D? bareTexture = null;
Vector2[] places = [];
var clock = Stopwatch.StartNew();

// The plan: per size and mode a warm-up of each path, then alternating rounds; last the allocation phase.
var plan = new Queue<Phase>();
foreach (int size in sizes)
    foreach (string mode in modes)
    {
        plan.Enqueue(new Phase(size, mode, "engine", Warm: true));
        plan.Enqueue(new Phase(size, mode, "bare", Warm: true));
        for (int r = 0; r < Rounds; r++)
        {
            plan.Enqueue(new Phase(size, mode, "engine", Warm: false));
            plan.Enqueue(new Phase(size, mode, "bare", Warm: false));
        }
    }
plan.Enqueue(new Phase(AllocationSprites, "app", "alloc", Warm: false));

var results = new Dictionary<(int, string, string), List<double>>();
Phase phase = plan.Dequeue();
int builtSize = -1;
bool builtUi = false;
int phaseFrames = 0;
double phaseStart = 0;
long frameStart = 0;
var frameTimes = new List<double>(1 << 16); // made big enough at once: its growth would count as the frames' allocation
long allocatedBefore = 0;

game.Started += () => batch = new SpriteBatch(game.GraphicsDevice);
game.FrameStarting += () => frameStart = Stopwatch.GetTimestamp();
game.Presented += () =>
{
    if (phaseFrames > 0) frameTimes.Add((Stopwatch.GetTimestamp() - frameStart) / (double)Stopwatch.Frequency);
};

game.Frame = () =>
{
    if (phaseFrames == 0) Enter(phase);
    if (phase.Path == "bare") DrawBare();
    else loop!.RunFrame();
    phaseFrames++;
    double now = clock.Elapsed.TotalSeconds;
    if (phase.Path == "alloc")
    {
        if (phaseFrames == AllocationWarmUp) allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        if (phaseFrames < AllocationWarmUp + AllocationFrames) return true;
        // Read before the result list is made: the list would otherwise count as the frames' allocation.
        double perFrame = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)AllocationFrames;
        results[(phase.Size, phase.Mode, phase.Path)] = [perFrame];
        return false;
    }
    if (now - phaseStart < (phase.Warm ? 1 : phaseSeconds)) return true;
    if (!phase.Warm)
    {
        var key = (phase.Size, phase.Mode, phase.Path);
        if (!results.TryGetValue(key, out var list)) results[key] = list = [];
        // A frame's time: its own work when paced, the frame interval when uncapped.
        list.Add(phase.Mode == "app" ? Median(frameTimes) : (now - phaseStart) / phaseFrames);
    }
    if (plan.Count == 0) return false;
    phase = plan.Dequeue();
    phaseFrames = 0;
    return true;
};

game.Run();
loop?.Shutdown();
if (Directory.Exists(data)) Directory.Delete(data, recursive: true);

Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"renderer: {game.GraphicsDevice?.Adapter.Description ?? "?"}, {game.Renderer.Width}x{game.Renderer.Height}, sprites of {Cell}x{Cell} px, {Frames} animation frames, {Rounds} rounds of {phaseSeconds} s"));
Console.WriteLine("sprites  mode      engine ms  bare ms  engine/bare (goal <= 1.10)");
foreach (int size in sizes)
    foreach (string mode in modes)
    {
        double engine = Median(results[(size, mode, "engine")]) * 1000, bare = Median(results[(size, mode, "bare")]) * 1000;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{size,7}  {mode,-8} {engine,10:0.000} {bare,8:0.000}  {engine / bare,6:0.000}  {(engine / bare <= 1.10 ? "met" : "missed")}"));
    }
if (results.TryGetValue((AllocationSprites, "app", "alloc"), out var allocated))
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"allocated per engine frame, {AllocationSprites} sprites with the UI tree and text labels drawn: {allocated[0]:0.0} B ({allocated[0] * AllocationFrames:0} B in {AllocationFrames} frames; goal 0)"));
return 0;

void Enter(Phase next)
{
    phaseStart = clock.Elapsed.TotalSeconds;
    frameTimes.Clear();
    if (next.Size != builtSize || (next.Path == "alloc") != builtUi) Build(next.Size, ui: next.Path == "alloc");
    if (next.Mode == "app")
    {
        game.ApplyPacing(30, 0);
    }
    else
    {
        game.ApplyPacing(-1, 0);
        game.IsFixedTimeStep = false;
    }
}

// A fresh engine with the scene of that many sprites (and, for the allocation phase, a UI tree and labels).
void Build(int size, bool ui)
{
    loop?.Shutdown();
    loop = EngineLoop.Start(new EngineOptions
    {
        PersistentDataPath = data,
        PackagedAssetsPath = data,
        DataPath = data,
        Renderer = game.Renderer,
        Input = game.Input,
        RandomSeed = 1,
    });
    loop.TargetFrameRate = 30;
    loop.VSyncCount = 0;
    var camera = new SceneObject("camera");
    camera.Transform.LocalPosition = new Vector3(0, 0, -10);
    camera.AddComponent<Camera>().BackgroundColor = new EngineColor(0, 0, 0);
    var random = new Random(7);
    places = Enumerable.Range(0, size).Select(_ => new Vector2(random.NextSingle() * 9.2f - 4.6f, random.NextSingle() * 5 - 2.5f)).ToArray();
    foreach (var at in places)
    {
        var obj = new SceneObject("sprite");
        obj.Transform.LocalPosition = new Vector3(at, 0);
        obj.AddComponent<SpriteRenderer>();
        obj.AddComponent<Animator>().Controller = controller;
    }
    if (ui)
    {
        var root = UiRoot.Instance;
        var panel = (UiComponent)root.AddChild(new UiComponent { X = 20, Y = 20, Width = 400, Height = 200 });
        panel.AddChild(new UiRect { Width = 400, Height = 200, FillColor = new UiColor(0, 0, 0, 0.5f), LineColor = UiColor.White, LineWidth = 2 });
        panel.AddChild(new UiText { X = 10, Y = 10, Width = 380, Height = 30, Text = "Corvane 示例大厅", FontSize = 24, Align = UiAlign.Center });
        panel.AddChild(new UiText { X = 10, Y = 50, Width = 380, Height = 60, Text = "第一行\n第二行", FontSize = 18 });
        panel.AddChild(new UiTextInput { X = 10, Y = 120, Width = 380, Height = 30, Text = "secret", Password = true });
        var bar = (UiProgressBar)panel.AddChild(new UiProgressBar { X = 10, Y = 160, Width = 380, Height = 16, Max = 100, Value = 40 });
        bar.AddChild(new UiRect { Name = "bar", Width = 380, Height = 16, FillColor = new UiColor(0, 1, 0) });
        foreach (var (text, y) in new[] { ("标签", 2f), ("两行\n标签", -2f) })
        {
            var label = new SceneObject("label");
            label.Transform.LocalPosition = new Vector3(0, y, 0);
            label.AddComponent<TextLabel>().Text = text;
        }
    }
    builtSize = size;
    builtUi = ui;
}

void DrawBare()
{
    var device = game.GraphicsDevice;
    game.Renderer.BeginTarget();
    device.Clear(XnaColor.Black);
    bareTexture ??= Upload(device, sheet);
    int width = game.Renderer.Width, height = game.Renderer.Height;
    float ppu = height / 10f;
    int frame = (int)(clock.Elapsed.TotalSeconds % 1.0 * Frames);
    batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
    var origin = new XnaVector2(Cell / 2f, Cell / 2f);
    var scale = new XnaVector2(ppu / Sprite.DefaultPixelsPerUnit);
    foreach (var at in places)
        batch.Draw(bareTexture, new XnaVector2(at.X * ppu + width / 2f, height / 2f - at.Y * ppu), new XnaRectangle(frame * Cell, 0, Cell, Cell), XnaColor.White, 0, origin, scale, SpriteEffects.None, 0);
    batch.End();
    device.SetRenderTarget(null);
}

static double Median(List<double> values)
{
    var sorted = values.Order().ToArray();
    if (sorted.Length == 0) return double.NaN;
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}

static Texture Sheet()
{
    var pixels = new byte[Cell * Frames * Cell * 4];
    for (int y = 0; y < Cell; y++)
        for (int x = 0; x < Cell * Frames; x++)
        {
            int i = (y * Cell * Frames + x) * 4, f = x / Cell;
            bool inside = Math.Abs(x % Cell - Cell / 2) + Math.Abs(y - Cell / 2) < Cell / 2;
            pixels[i] = (byte)(40 + f * 25);
            pixels[i + 1] = (byte)(200 - f * 20);
            pixels[i + 2] = 180;
            pixels[i + 3] = (byte)(inside ? 255 : 0);
        }
    return new Texture("cells", Cell * Frames, Cell, pixels);
}

static Texture2D Upload(GraphicsDevice device, Texture texture)
{
    var pixels = (byte[])texture.Pixels.Clone();
    for (int i = 0; i < pixels.Length; i += 4)
        for (int c = 0; c < 3; c++) pixels[i + c] = (byte)(pixels[i + c] * pixels[i + 3] / 255);
    var gpu = new Texture2D(device, texture.Width, texture.Height);
    gpu.SetData(pixels);
    return gpu;
}

internal readonly record struct Phase(int Size, string Mode, string Path, bool Warm);

using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Corvane.Desktop;
using Corvane.Desktop.Backend;
using Corvane.Engine;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = Corvane.Engine.Color;
using Texture = Corvane.Engine.Texture;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

// Draws 2,000 animated sprites through the engine (scene objects with sprite renderers and animators, one
// engine frame each) and, in the same run, 2,000 sprites through a bare SpriteBatch loop with the same
// texture, cells and batch settings. Phases alternate so drift in the machine hits both paths alike.
const int Sprites = 2000;
const int Cell = 32;
const int Frames = 8;
double phaseSeconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 1.5;
const int Rounds = 8;

foreach (var set in NativeEnvironment.PrepareDevices()) Console.WriteLine($"using {set}");
string data = Path.Combine(Path.GetTempPath(), "corvane-bench-" + Guid.NewGuid().ToString("N"));
using var game = new DesktopGame("sprite benchmark");
EngineLoop? loop = null;
var sheet = Sheet();
var cells = Enumerable.Range(0, Frames).Select(i => new Sprite($"cell{i}", sheet, new PixelRect(i * Cell, 0, Cell, Cell), new Vector2(0.5f, 0.5f))).ToArray();
var random = new Random(7);
var places = Enumerable.Range(0, Sprites).Select(_ => new Vector2(random.NextSingle() * 9.2f - 4.6f, random.NextSingle() * 5 - 2.5f)).ToArray();
SpriteBatch? batch = null;
Texture2D? bareTexture = null;
var clock = Stopwatch.StartNew();

string phase = "warm-up engine";
int phaseFrames = 0;
double phaseStart = 0;
var results = new Dictionary<string, List<double>> { ["engine"] = [], ["bare"] = [] };
var plan = new Queue<string>(["warm-up engine", "warm-up bare", .. Enumerable.Repeat(new[] { "engine", "bare" }, Rounds).SelectMany(p => p)]);
phase = plan.Dequeue();

game.Started += () =>
{
    loop = EngineLoop.Start(new EngineOptions
    {
        PersistentDataPath = data,
        PackagedAssetsPath = data,
        DataPath = data,
        Renderer = game.Renderer,
        Input = game.Input,
        RandomSeed = 1,
    });
    var camera = new SceneObject("camera");
    camera.Transform.LocalPosition = new Vector3(0, 0, -10);
    camera.AddComponent<Camera>().BackgroundColor = new EngineColor(0, 0, 0);
    var controller = new AnimatorController("spin", [new AnimationClip("spin", 1f, cells)]);
    foreach (var at in places)
    {
        var obj = new SceneObject("sprite");
        obj.Transform.LocalPosition = new Vector3(at, 0);
        obj.AddComponent<SpriteRenderer>();
        obj.AddComponent<Animator>().Controller = controller;
    }
    batch = new SpriteBatch(game.GraphicsDevice);
    game.ApplyPacing(-1, 0);
    game.IsFixedTimeStep = false;
};

game.Frame = () =>
{
    if (phase.EndsWith("engine")) loop!.RunFrame();
    else DrawBare();
    phaseFrames++;
    double now = clock.Elapsed.TotalSeconds;
    double length = phase.StartsWith("warm-up") ? 1 : phaseSeconds;
    if (now - phaseStart < length) return true;
    if (!phase.StartsWith("warm-up")) results[phase].Add(phaseFrames / (now - phaseStart));
    if (plan.Count == 0) return false;
    phase = plan.Dequeue();
    phaseFrames = 0;
    phaseStart = clock.Elapsed.TotalSeconds;
    return true;
};

game.Run();
loop?.Shutdown();
if (Directory.Exists(data)) Directory.Delete(data, recursive: true);

// Medians: other work on the machine lands on single rounds of either path.
double engineFps = Median(results["engine"]), bareFps = Median(results["bare"]);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"renderer: {game.GraphicsDevice?.Adapter.Description ?? "?"}, {game.Renderer.Width}x{game.Renderer.Height}, {Sprites} sprites of {Cell}x{Cell} px, {Frames} animation frames"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"engine path: {engineFps:0.0} fps median  (rounds: {string.Join(", ", results["engine"].Select(f => f.ToString("0.0", CultureInfo.InvariantCulture)))})"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare SpriteBatch: {bareFps:0.0} fps median  (rounds: {string.Join(", ", results["bare"].Select(f => f.ToString("0.0", CultureInfo.InvariantCulture)))})"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio engine/bare: {engineFps / bareFps:0.000} (goal >= 0.9)"));
return 0;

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

using Corvane.Engine;

namespace Corvane.Desktop;

/// <summary>
/// Ends a run after a number of frames of the game's scene "main", whatever the boot before it took: with
/// <c>--fast</c> the boot's network and timer waits pass in real time while frames run ahead, so only the game's
/// own frames have a known game time.
/// </summary>
public sealed class GameFrameLimit : Component
{
    private int counted;

    public int Limit { get; set; }

    public CancellationTokenSource? Stop { get; set; }

    /// <summary>Game frames seen so far.</summary>
    public int Counted => counted;

    /// <summary>A counter on an object that stays across scene loads.</summary>
    public static GameFrameLimit Attach(int limit, CancellationTokenSource stop)
    {
        var holder = new SceneObject("GameFrameLimit");
        holder.DontDestroyOnLoad();
        var counter = holder.AddComponent<GameFrameLimit>();
        (counter.Limit, counter.Stop) = (limit, stop);
        return counter;
    }

    protected override void OnFrame()
    {
        if (Scenes.CurrentName != ClickScript.GameScene) return;
        if (++counted >= Limit) Stop?.Cancel();
    }
}

using System.Numerics;
using Corvane.Common;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The view of the main camera in world units, measured once at creation, with the background tile size and the
/// two areas around the view in which pooled objects get and keep a visual.
/// </summary>
public class GameEnv : SSingleton<GameEnv>
{
    private float screenRadius;
    private Camera mainCamera;
    private int tileSize;
    private int halfTileSize;
    private Vector2 goActiveSize;
    private Vector2 goRecycledSize;
    private Vector2 screenSize;
    private Vector2 screenWorldSize;

    /// <exception cref="InvalidOperationException">There is no main camera; nothing is stored, so the next use tries again.</exception>
    public GameEnv()
    {
        mainCamera = Camera.Main ?? throw new InvalidOperationException("GameEnv needs a main camera.");
        Vector3 a = mainCamera.ViewportToWorldPoint(Vector3.Zero);
        Vector3 b = mainCamera.ViewportToWorldPoint(new Vector3(1, 1, 0));
        screenWorldSize = new Vector2(MathF.Abs(a.X - b.X), MathF.Abs(a.Y - b.Y));
        screenSize = screenWorldSize * 0.5f;
        screenRadius = screenSize.Length();
    }

    public int TileSize => tileSize;

    public int HalfTileSize => halfTileSize;

    public Vector2 GoActiveSize => goActiveSize;

    public Vector2 GoRecycledSize => goRecycledSize;

    public Vector2 ScreenSize => screenSize;

    public Vector2 ScreenWorldSize => screenWorldSize;

    public float ScreenRadius => screenRadius;

    public Camera MainCamera => mainCamera;

    /// <summary>The tile counts are added to the half-view as world units, not multiplied by the tile size.</summary>
    public void Init(int tileSize, int activeTileNum, int recycleTileNum)
    {
        this.tileSize = tileSize;
        halfTileSize = tileSize / 2;
        goActiveSize = screenSize + new Vector2(activeTileNum, activeTileNum);
        goRecycledSize = screenSize + new Vector2(recycleTileNum, recycleTileNum);
    }
}

using System.Numerics;
using Corvane.Common;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// An endless background of four copies of one sprite under "map": the tile under the followed point, the one beside
/// it in x, the one beside it in y and the diagonal one. Roles swap as the point crosses into another tile, and the
/// side tiles move ahead of the view so it never sees an edge.
/// </summary>
public class MapMgr
{
    private SceneObject MapGo;
    private SceneObject currentBgGo;
    private Transform currentTransform = null!;
    private SceneObject oppositeBgGo;
    private Transform oppositeTransform = null!;
    private SceneObject horizontalBgGo;
    private Transform horizontalTransform = null!;
    private SceneObject verticalBgGo;
    private Transform verticalTransform = null!;

    public MapMgr(Sprite? sprite)
    {
        float t = SSingleton<GameEnv>.Instance.TileSize;
        MapGo = new SceneObject("map");
        currentBgGo = createGo(sprite, Vector3.Zero, MapGo.Transform);
        oppositeBgGo = createGo(sprite, new Vector3(t, t, 0), MapGo.Transform);
        horizontalBgGo = createGo(sprite, new Vector3(t, 0, 0), MapGo.Transform);
        verticalBgGo = createGo(sprite, new Vector3(0, t, 0), MapGo.Transform);
        cachInfo();
    }

    /// <summary>Keeps the background under <paramref name="position"/>, the world point the view follows.</summary>
    public void DoUpdate(Vector3 position)
    {
        var env = SSingleton<GameEnv>.Instance;
        Vector3 c = currentTransform.Position;
        float h = env.HalfTileSize;
        float t = env.TileSize;
        Vector2 w = env.ScreenWorldSize;
        float dx = MathF.Abs(position.X - c.X);
        float dy = MathF.Abs(position.Y - c.Y);

        if (t > 0 && (dx > t || dy > t))
        {
            // A jump (a respawn, a scene change): swapping with a neighbour would leave the tiles trading roles on
            // every call, so the block is laid afresh on the point's cell and the side tiles follow below.
            // The cell whose centre is nearest; a point half a tile out belongs to the next one, as a swap has it.
            c = new Vector3(Cell(position.X, t), Cell(position.Y, t), 0);
            currentTransform.Position = c;
            horizontalTransform.Position = new Vector3(c.X + t, c.Y, 0);
            verticalTransform.Position = new Vector3(c.X, c.Y + t, 0);
            oppositeTransform.Position = new Vector3(c.X + t, c.Y + t, 0);
            dx = MathF.Abs(position.X - c.X);
            dy = MathF.Abs(position.Y - c.Y);
        }
        else if (dx >= h && dy >= h)
        {
            (currentBgGo, oppositeBgGo) = (oppositeBgGo, currentBgGo);
            (horizontalBgGo, verticalBgGo) = (verticalBgGo, horizontalBgGo);
            cachInfo();
            return;
        }
        else if (dx >= h)
        {
            (currentBgGo, horizontalBgGo) = (horizontalBgGo, currentBgGo);
            (oppositeBgGo, verticalBgGo) = (verticalBgGo, oppositeBgGo);
            cachInfo();
            return;
        }
        else if (dy >= h)
        {
            (currentBgGo, verticalBgGo) = (verticalBgGo, currentBgGo);
            (oppositeBgGo, horizontalBgGo) = (horizontalBgGo, oppositeBgGo);
            cachInfo();
            return;
        }

        // Moving the side tiles ahead a whole view early keeps their edge out of sight.
        if (dx >= h - w.X)
        {
            float hx = horizontalTransform.Position.X;
            if (position.X > c.X ? hx < c.X : hx > c.X)
            {
                float x = position.X > c.X ? c.X + t : c.X - t;
                horizontalTransform.Position = new Vector3(x, c.Y, 0);
                oppositeTransform.Position = new Vector3(x, oppositeTransform.Position.Y, 0);
            }
        }
        if (dy >= h - w.Y)
        {
            float vy = verticalTransform.Position.Y;
            if (position.Y > c.Y ? vy < c.Y : vy > c.Y)
            {
                float y = position.Y > c.Y ? c.Y + t : c.Y - t;
                verticalTransform.Position = new Vector3(c.X, y, 0);
                oppositeTransform.Position = new Vector3(oppositeTransform.Position.X, y, 0);
            }
        }
    }

    private static float Cell(float at, float t) => MathF.Round(at / t, MidpointRounding.AwayFromZero) * t;

    private static SceneObject createGo(Sprite? sprite, Vector3 position, Transform parent)
    {
        var go = new SceneObject();
        go.AddComponent<SpriteRenderer>().Sprite = sprite;
        go.Transform.SetParent(parent);
        go.Transform.Position = position;
        return go;
    }

    /// <summary>Re-reads each role's transform and names its object after the role.</summary>
    private void cachInfo()
    {
        currentTransform = Take(currentBgGo, nameof(currentBgGo));
        horizontalTransform = Take(horizontalBgGo, nameof(horizontalBgGo));
        oppositeTransform = Take(oppositeBgGo, nameof(oppositeBgGo));
        verticalTransform = Take(verticalBgGo, nameof(verticalBgGo));
    }

    private static Transform Take(SceneObject go, string role)
    {
        go.Name = role;
        return go.Transform;
    }
}

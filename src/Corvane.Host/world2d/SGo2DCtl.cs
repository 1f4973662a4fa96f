using System.Numerics;
using Corvane.Common;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The controller that templates carry: one object's sprite, animator, colliders, flip, scale and colour, and a timed
/// return to its pool with an optional fade. Components are looked up on first need and remembered; a missing or
/// destroyed one is looked up again at the next need. Times are the engine's frame time.
/// </summary>
public class SGo2DCtl : Component
{
    private const float ClipLengthMargin = 0.1f;

    private float recycleTime;
    private float durationTime;
    private float recycleFadeOutAlpha = 1;
    private string? aniName;
    private Animator? animator;
    private string? srName;
    private SpriteRenderer? sr;
    private Rigidbody2D? rg2d;
    private CircleCollider2D? cc2d;
    private BoxCollider2D? bc2d;

    public bool FlipX => Transform.LocalScale.X < 0;

    public SpriteRenderer? GetSprite() => Find(ref sr);

    public Animator? GetAnimator() => Find(ref animator);

    public Rigidbody2D? GetRg2d() => Find(ref rg2d);

    public CircleCollider2D? GetCc2d(bool create) => Find(ref cc2d, create);

    public BoxCollider2D? GetBc2d(bool create) => Find(ref bc2d, create);

    public void EnableCc2d(bool enabled)
    {
        if (GetCc2d(false) is { } c)
            c.Enabled = enabled;
    }

    public void EnableBc2d(bool enabled)
    {
        if (GetBc2d(false) is { } c)
            c.Enabled = enabled;
    }

    /// <summary>Shape 1 is a circle of radius <paramref name="w"/>, 2 a box of <paramref name="w"/> by <paramref name="h"/>; anything else, or no size, disables both.</summary>
    public void SetCollider(int shapType, float x, float y, float w, float h)
    {
        if (shapType == 1 && w > 0)
        {
            var circle = GetCc2d(true)!;
            circle.Offset = new Vector2(x, y);
            circle.Radius = w;
            circle.Enabled = true;
            EnableBc2d(false);
        }
        else if (shapType == 2 && w > 0 && h > 0)
        {
            var box = GetBc2d(true)!;
            box.Offset = new Vector2(x, y);
            box.Size = new Vector2(w, h);
            box.Enabled = true;
            EnableCc2d(false);
        }
        else
        {
            EnableCc2d(false);
            EnableBc2d(false);
        }
    }

    /// <summary>Shows the sprite "Textures/" + <paramref name="name"/>; the name last set is not loaded again.</summary>
    public void SetSprite(string? name)
    {
        if (name == srName)
            return;
        srName = name;
        if (GetSprite() is { } renderer)
            renderer.Sprite = SSingleton<SResourceMgr>.Instance.GetSprite(name!);
    }

    /// <summary>Shows the sprite; the name last set stays as it was.</summary>
    public void SetSprite(Sprite? sprite)
    {
        if (GetSprite() is { } renderer)
            renderer.Sprite = sprite;
    }

    /// <summary>Plays the controller "Animations/" + <paramref name="name"/>; null disables the animator.</summary>
    public void SetAni(string? name)
    {
        var a = GetAnimator();
        if (name == aniName)
            return;
        aniName = name;
        if (a is null)
            return;
        if (name is null)
        {
            a.Enabled = false;
            return;
        }
        a.Controller = SSingleton<SResourceMgr>.Instance.GetAniController(name);
        if (!a.Enabled)
            a.Enabled = true;
    }

    public void SetAniController(AnimatorController? rac)
    {
        var a = GetAnimator();
        aniName = null;
        if (a is null)
            return;
        a.Enabled = rac is not null;
        a.Controller = rac;
    }

    /// <summary>The length of clip <paramref name="idx"/> less a margin, so a caller waiting for it ends inside the clip; 0 for no such clip.</summary>
    public float GetAniLengthByIdx(int idx)
    {
        var clips = GetAnimator()?.Controller?.Clips;
        if (clips is null || idx < 0 || idx >= clips.Count)
            return 0;
        return clips[idx].Length - ClipLengthMargin;
    }

    /// <summary>The exact length of the controller's first clip of the name; 0 when there is none.</summary>
    public float GetAniLength(string? clipName) =>
        clipName is not null && GetAnimator()?.Controller?.FindClip(clipName) is { } clip ? clip.Length : 0;

    /// <summary>
    /// Plays the state and, unless a return is pending, returns the object to its pool when the clip of the same name
    /// has played. Gives the clip's length, 0 when there is no such clip (no return is set then).
    /// </summary>
    public float PlayToDead(string? aName)
    {
        var a = GetAnimator();
        if (aName is null || a?.Controller is null)
            return 0;
        a.Play(aName);
        float length = GetAniLength(aName);
        if (length > 0 && recycleTime == 0)
        {
            durationTime = length;
            recycleFadeOutAlpha = 1;
            recycleTime = EngineTime.Time + length;
        }
        return length;
    }

    /// <summary>Returns the object to its pool after <paramref name="duration"/> seconds, fading to the alpha; a pending return stays.</summary>
    public void SetAutoRecycle(float duration, float fadeOutAlpha)
    {
        if (duration > 0 && recycleTime == 0)
        {
            durationTime = duration;
            recycleFadeOutAlpha = fadeOutAlpha;
            recycleTime = EngineTime.Time + duration;
        }
    }

    /// <summary>The fade and the return of <see cref="SetAutoRecycle"/> and <see cref="PlayToDead"/> happen only in these calls.</summary>
    public void OnRecycleUpdate(float deltaTime)
    {
        if (sr.Exists() && recycleTime != 0 && recycleFadeOutAlpha < 1)
        {
            float f = recycleFadeOutAlpha;
            // A late call ends the fade at its final alpha instead of running past it.
            float left = Math.Max(0, recycleTime - EngineTime.Time);
            SetAlpha(f + left * (1 - f) / durationTime);
        }
        if (recycleTime != 0 && EngineTime.Time > recycleTime)
            PoolRecycle();
    }

    /// <summary>Clears the pending return and gives the object back to its pool; the colour is left as the fade made it.</summary>
    public void PoolRecycle()
    {
        recycleTime = 0;
        durationTime = 0;
        recycleFadeOutAlpha = 1;
        SSingleton<SGoPool>.Instance.Recycle2DCtl(this);
    }

    public void RandAniBeginTime() => GetAnimator();

    public void SetFlipX(bool flipX)
    {
        Vector3 s = Transform.LocalScale;
        if ((flipX && s.X > 0) || (!flipX && s.X < 0))
            Transform.LocalScale = new Vector3(-s.X, s.Y, 1);
    }

    /// <summary>Keeps the flip; an x of 0 counts as flipped.</summary>
    public void SetScale(float scale) =>
        Transform.LocalScale = Transform.LocalScale.X > 0 ? new Vector3(scale, scale, 1) : new Vector3(-scale, scale, 1);

    /// <summary>Writes the colour only when the alpha changes.</summary>
    public void SetAlpha(float a)
    {
        if (GetSprite() is { } renderer && renderer.Color.A != a)
            renderer.Color = renderer.Color.WithAlpha(a);
    }

    /// <summary>Only once the renderer has been looked up (by <see cref="GetSprite"/>, <see cref="SetSprite(string)"/> or <see cref="SetAlpha"/>).</summary>
    public void SetColor(float r, float g, float b, float a)
    {
        if (sr.Exists())
            sr.Color = new Color(r, g, b, a);
    }

    private T? Find<T>(ref T? remembered, bool create = false) where T : Component, new()
    {
        if (!remembered.Exists())
        {
            remembered = SceneObject.GetComponent<T>();
            if (remembered is null && create)
                remembered = SceneObject.AddComponent<T>();
        }
        return remembered;
    }
}

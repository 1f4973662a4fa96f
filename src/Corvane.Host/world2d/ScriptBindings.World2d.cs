/*
 * Exposes the 2D object framework, its pools and resource loading, the camera view and sound to
 * Lua scripts. One call to RegisterWorld2d passes a builder lambda per class to the environment,
 * and each entry in it ties a script-visible string to a small typed lambda that forwards to the
 * C# member. The strings are the contract with scripts, so renaming a C# member leaves scripts
 * working while changing a string breaks their calls. Entries made with Property have a getter
 * only, while those made with Field also have a setter. The method keeps no state of its own and
 * does nothing but register.
 */
using System.Numerics;
using Corvane.Common;
using Corvane.Engine;
using Corvane.Game;
using Corvane.Lua;

namespace SGame;

public static partial class ScriptBindings
{
    /// <summary>The script surface of the 2D object framework and sound.</summary>
    private static void RegisterWorld2d(LuaEnvironment env)
    {
        // The sizes and the camera are getter-only here, so a script passes its tile settings
        // through Init and reads the results back from the properties.
        env.RegisterClass<GameEnv>(c => c
            .Constructor(() => new GameEnv())
            .Method("Init", (GameEnv g, int tileSize, int activeTileNum, int recycleTileNum) => g.Init(tileSize, activeTileNum, recycleTileNum))
            .Property("TileSize", g => g.TileSize)
            .Property("HalfTileSize", g => g.HalfTileSize)
            .Property("GoActiveSize", g => g.GoActiveSize)
            .Property("GoRecycledSize", g => g.GoRecycledSize)
            .Property("ScreenRadius", g => g.ScreenRadius)
            .Property("ScreenSize", g => g.ScreenSize)
            .Property("ScreenWorldSize", g => g.ScreenWorldSize)
            .Property("MainCamera", g => g.MainCamera));

        // A script builds the map here, with or without a sprite, and can then move it directly
        // with DoUpdate or hand it to SLuaView.Follow, which takes a MapMgr as its first argument.
        env.RegisterClass<MapMgr>(c => c
            .Constructor((Sprite? sprite) => new MapMgr(sprite))
            .Method("DoUpdate", (MapMgr m, Vector3 position) => m.DoUpdate(position)));

        // No constructor is registered, so a script works on instances that it is given. The
        // spelling SetAutoDestory is what scripts must call; correcting only the string would
        // break them.
        env.RegisterClass<SDObject>(c => c
            .Method("doInit", (SDObject o, IDoPool pool, ITimerMgr mgr, int uid) => o.doInit(pool, mgr, uid))
            .Method("doAlloc", (SDObject o, Vector3 position, Quaternion rotation) => o.doAlloc(position, rotation))
            .Method("doRecycle", o => o.doRecycle())
            .Method("SetAutoDestory", (SDObject o, float last) => o.SetAutoDestory(last))
            .Property("Uid", o => o.Uid)
            .Property("Actived", o => o.Actived)
            .Property("MoveSpeed", o => o.MoveSpeed)
            .Property("Position", o => o.Position)
            .Property("Direction", o => o.Direction)
            .Field("visualGo", o => o.visualGo, (o, v) => o.visualGo = v));

        // The prefab setter turns null into an empty string, so an assignment from a script cannot
        // leave null in that field; ani and kind are stored just as they arrive. Position is
        // readable through X and Y but has no setter here.
        env.RegisterClass<SLuaDObject>(c => c
            .Field("prefab", o => o.prefab, (o, v) => o.prefab = v ?? "")
            .Field("ani", o => o.ani, (o, v) => o.ani = v)
            .Field("kind", o => o.kind, (o, v) => o.kind = v)
            .Property("Ctl", o => o.Ctl)
            .Property("Expired", o => o.Expired)
            .Property("X", o => o.X)
            .Property("Y", o => o.Y)
            .Method("SetMove", (SLuaDObject o, float speed, float dx, float dy) => o.SetMove(speed, dx, dy)));

        // The constructor needs a timer manager, unlike SGoPool's. Recycle and Release are
        // separate entries that forward to different pool methods, and both accept a null object
        // and leave its handling to the pool.
        env.RegisterClass<SLuaDoPool>(c => c
            .Constructor((ITimerMgr mgr) => new SLuaDoPool(mgr))
            .Property("BusyCount", p => p.BusyCount)
            .Field("visualsOn", p => p.visualsOn, (p, v) => p.visualsOn = v)
            .Method("GetObj", (SLuaDoPool p, int uid) => p.GetObj(uid))
            .RawMethod("Alloc", a =>
            {
                // Slot 1 holds the pool itself, so the script's own arguments start at 2: for
                // pool:Alloc("a", "b", 3, 1, 2, 0.5), slot 4 gives 3 and slot 7 gives 0.5. Slot 3
                // is the one read as nullable. The returned 1 is the number of values pushed and
                // must change if more are pushed.
                a.Push(a.Self<SLuaDoPool>().Alloc(a.Arg<string>(2), a.Arg<string?>(3), a.Arg<int>(4), a.Arg<float>(5), a.Arg<float>(6), a.Arg<float>(7)));
                return 1;
            })
            .Method("Recycle", (SLuaDoPool p, SLuaDObject? obj) => p.Recycle(obj))
            .Method("Release", (SLuaDoPool p, SLuaDObject? obj) => p.Release(obj))
            .Method("RecycleAll", p => p.RecycleAll())
            .Method("Pick", (SLuaDoPool p, float x, float y, float radius) => p.Pick(x, y, radius))
            .Method("TakeExpired", p => p.TakeExpired())
            .Method("At", (SLuaDoPool p, int index) => p.At(index)));

        // Everything here is static, so scripts use the class without an instance. The typeof form
        // also accepts a static class, which C# does not allow as a type argument. Clicked is a
        // method and has to be called, while the camera and pointer coordinates are read as
        // values.
        env.RegisterClass(typeof(SLuaView), c => c
            .Static("MoveCamera", (float x, float y) => SLuaView.MoveCamera(x, y))
            .Static("Follow", (MapMgr map, float x, float y) => SLuaView.Follow(map, x, y))
            .StaticProperty("CameraX", () => SLuaView.CameraX)
            .StaticProperty("CameraY", () => SLuaView.CameraY)
            .Static("Clicked", () => SLuaView.Clicked())
            .StaticProperty("PointerX", () => SLuaView.PointerX)
            .StaticProperty("PointerY", () => SLuaView.PointerY)
            .Static("Place", (SceneObject go, float x, float y) => SLuaView.Place(go, x, y)));

        // SetSprite is registered twice under one name, so a script may pass either a sprite name
        // or a Sprite. In SetColor the green parameter is called gr because g is already the
        // control.
        env.RegisterClass<SGo2DCtl>(c => c
            .Constructor(() => new SGo2DCtl())
            .RawMethod("SetCollider", a =>
            {
                // Slots 2 to 6 match the five names listed after the lambda, in that order:
                // SetCollider(1, 0, 0, 2, 3) reads w as 2 from slot 5 and h as 3 from slot 6. The
                // names are given by hand because the lambda's only parameter is the call itself,
                // so keep both in step. Nothing is pushed, hence 0.
                a.Self<SGo2DCtl>().SetCollider(a.Arg<int>(2), a.Arg<float>(3), a.Arg<float>(4), a.Arg<float>(5), a.Arg<float>(6));
                return 0;
            }, "shapType", "x", "y", "w", "h")
            .Method("GetBc2d", (SGo2DCtl g, bool create) => g.GetBc2d(create))
            .Method("EnableBc2d", (SGo2DCtl g, bool enabled) => g.EnableBc2d(enabled))
            .Method("GetCc2d", (SGo2DCtl g, bool create) => g.GetCc2d(create))
            .Method("EnableCc2d", (SGo2DCtl g, bool enabled) => g.EnableCc2d(enabled))
            .Method("GetRg2d", g => g.GetRg2d())
            .Method("GetSprite", g => g.GetSprite())
            .Method("SetSprite", (SGo2DCtl g, string? name) => g.SetSprite(name))
            .Method("SetSprite", (SGo2DCtl g, Sprite? sprite) => g.SetSprite(sprite))
            .Method("GetAnimator", g => g.GetAnimator())
            .Method("GetAniLengthByIdx", (SGo2DCtl g, int idx) => g.GetAniLengthByIdx(idx))
            .Method("GetAniLength", (SGo2DCtl g, string? clip) => g.GetAniLength(clip))
            .Method("SetAniController", (SGo2DCtl g, AnimatorController? controller) => g.SetAniController(controller))
            .Method("PlayToDead", (SGo2DCtl g, string? name) => g.PlayToDead(name))
            .Method("SetAni", (SGo2DCtl g, string? name) => g.SetAni(name))
            .Method("RandAniBeginTime", g => g.RandAniBeginTime())
            .Method("SetFlipX", (SGo2DCtl g, bool flipX) => g.SetFlipX(flipX))
            .Method("SetAutoRecycle", (SGo2DCtl g, float duration, float fadeOutAlpha) => g.SetAutoRecycle(duration, fadeOutAlpha))
            .Method("OnRecycleUpdate", (SGo2DCtl g, float deltaTime) => g.OnRecycleUpdate(deltaTime))
            .Method("SetColor", (SGo2DCtl g, float r, float gr, float b, float a) => g.SetColor(r, gr, b, a))
            .Method("SetAlpha", (SGo2DCtl g, float a) => g.SetAlpha(a))
            .Method("PoolRecycle", g => g.PoolRecycle())
            .Method("SetScale", (SGo2DCtl g, float scale) => g.SetScale(scale))
            .Property("FlipX", g => g.FlipX));

        // Scripts can only create the cache and drop entries, one object at a time or all
        // together; no lookup is registered.
        env.RegisterClass<SGoCtlCache>(c => c
            .Constructor(() => new SGoCtlCache())
            .Method("Remove", (SGoCtlCache k, SceneObject? go) => k.Remove(go))
            .Method("Clear", k => k.Clear()));

        // BusyCount takes a prefab name and is called as a method, whereas on SLuaDoPool it is a
        // plain property. An object can be given back either as a SceneObject through RecycleGo or
        // by its control through Recycle2DCtl.
        env.RegisterClass<SGoPool>(c => c
            .Constructor(() => new SGoPool())
            .Method("BusyCount", (SGoPool p, string prefab) => p.BusyCount(prefab))
            .Method("PreAllocGo", (SGoPool p, string prefab, int count) => p.PreAllocGo(prefab, count))
            .Method("RecycleAll", p => p.RecycleAll())
            .Method("AllocGo", (SGoPool p, string prefab, Vector3 position, Quaternion rotation) => p.AllocGo(prefab, position, rotation))
            .Method("RecycleGo", (SGoPool p, SceneObject? go) => p.RecycleGo(go))
            .Method("Recycle2DCtl", (SGoPool p, SGo2DCtl? ctl) => p.Recycle2DCtl(ctl))
            .Field("rootGo", p => p.rootGo, (p, v) => p.rootGo = v));

        // Resources are requested by name; GetAniClip needs two, the animation's and then the
        // clip's.
        env.RegisterClass<SResourceMgr>(c => c
            .Constructor(() => new SResourceMgr())
            .Method("Instantiate", (SResourceMgr r, string name, Vector3 position, Quaternion rotation) => r.Instantiate(name, position, rotation))
            .Method("GetAniController", (SResourceMgr r, string name) => r.GetAniController(name))
            .Method("GetAniClip", (SResourceMgr r, string ani, string clip) => r.GetAniClip(ani, clip))
            .Method("GetPrefab", (SResourceMgr r, string name) => r.GetPrefab(name))
            .Method("GetTexture2D", (SResourceMgr r, string name) => r.GetTexture2D(name))
            .Method("GetSprite", (SResourceMgr r, string name) => r.GetSprite(name)));

        // AddAudioClip takes the clip together with its name, while Play takes the name alone.
        env.RegisterClass<SSound>(c => c
            .Constructor(() => new SSound())
            .Method("AddAudioClip", (SSound s, string name, AudioClip? clip) => s.AddAudioClip(name, clip))
            .Method("Play", (SSound s, string name) => s.Play(name))
            .Method("IsOn", s => s.IsOn())
            .Method("SetOn", (SSound s, bool on) => s.SetOn(on)));

        // Registered in full on its own, so an entry added to SSound does not appear here. Its
        // on/off switch is called on this object, apart from the one on SSound.
        env.RegisterClass<SSoundBgm>(c => c
            .Constructor(() => new SSoundBgm())
            .Method("Play", (SSoundBgm s, string name) => s.Play(name))
            .Method("Stop", s => s.Stop())
            .Method("IsOn", s => s.IsOn())
            .Method("SetOn", (SSoundBgm s, bool on) => s.SetOn(on)));
    }
}

/*
 * Exposes the foundation classes to Lua scripts by registering them on the environment passed in.
 * A registration ties a script-visible name to a lambda that forwards to the C# member, so the
 * strings are the contract with the scripts and the C# side may be renamed without them. Typed
 * entries leave argument conversion to the environment, while raw ones read their arguments by
 * position. InDataFolder stands between the scripts and the storage path they may set, and refuses
 * a path by throwing.
 */
using System.Numerics;
using Corvane.Common;
using Corvane.Lua;

namespace SGame;

public static partial class ScriptBindings
{
    /// <summary>The script surface of the foundation library: storage, HTTP, downloads, digests, time, random, timers.</summary>
    private static void RegisterFoundation(LuaEnvironment env)
    {
        // The setters take the result by ref, so that an assignment reaches the caller's own value
        // and not a copy when the type is a struct. The string result below follows the same
        // pattern.
        env.RegisterClass<PostResult>(c => c
            .Constructor(() => new PostResult())
            .Field("code", r => r.code, (ref PostResult r, int v) => r.code = v)
            .Field("data", r => r.data, (ref PostResult r, byte[]? v) => r.data = v));

        env.RegisterClass<PostStringResult>(c => c
            .Constructor(() => new PostStringResult())
            .Field("code", r => r.code, (ref PostStringResult r, int v) => r.code = v)
            .Field("text", r => r.text, (ref PostStringResult r, string? v) => r.text = v));

        // Two entries share the name GetHmacSha1. The written-out lambda parameter types choose
        // the C# overload, string or byte[], so they cannot be dropped.
        env.RegisterClass<SHash>(c => c
            .Constructor(() => new SHash())
            .Static("Md5StrLower", (string data, int times) => SHash.Md5StrLower(data, times))
            .Static("Md5String", (string data, int times) => SHash.Md5String(data, times))
            .Static("Md5", (byte[] data, int times) => SHash.Md5(data, times))
            .Static("GetHmacSha1", (string data, string key) => SHash.GetHmacSha1(data, key))
            .Static("GetHmacSha1", (byte[] data, string key) => SHash.GetHmacSha1(data, key))
            .Static("GetFileSha1", (string path) => SHash.GetFileSha1(path))
            .Static("GetFileMd5", (string path) => SHash.GetFileMd5(path)));

        // Raw static entries read their arguments from position 1, in the order the C# method
        // takes them. A raw method such as Add on the download manager starts at 2 instead and
        // gets its object through Self.
        env.RegisterClass(typeof(SHttp), c => c
            .RawStatic("AsyncPostString", a => a.Return(SHttp.AsyncPostString(a.Arg<string>(1), a.Arg<string?>(2), a.Arg<string?>(3), a.Arg<int>(4), a.Arg<string?>(5))))
            .RawStatic("AsyncPost", a => a.Return(SHttp.AsyncPost(a.Arg<string>(1), a.Arg<byte[]?>(2), a.Arg<string?>(3), a.Arg<int>(4), a.Arg<string?>(5)))));

        env.RegisterClass<SIO>(c => c.Constructor(() => new SIO()));

        env.RegisterClass<SPkgStorage>(c => c
            .Constructor(() => new SPkgStorage())
            .Method("ALoadFile", (SPkgStorage s, string name) => s.ALoadFile(name)));

        env.RegisterClass<SResStorage>(c => c.Constructor(() => new SResStorage()));

        // InDataFolder runs before the assignment, so a refused path leaves mainPath at its
        // previous value.
        env.RegisterClass<SStorage>(c => c
            .Constructor(() => new SStorage())
            .Method("SetFolder", (SStorage s, string? folder) => s.SetFolder(folder))
            .Method("LoadResString", (SStorage s, string name) => s.LoadResString(name))
            // The host places its own files under mainPath later: a script may only move it within the data folder.
            .Field("mainPath", s => s.mainPath, (s, v) => s.mainPath = InDataFolder(v)));

        // The properties are registered with a getter only, so scripts can read the progress, name
        // and size but get no setter here.
        env.RegisterClass<SDownloader>(c => c
            .Constructor((string uri, string name, long size, bool breakPoint) => new SDownloader(uri, name, size, breakPoint))
            .Method("Download", d => d.Download())
            .Property("DownloadProgress", d => d.DownloadProgress)
            .Property("Name", d => d.Name)
            .Property("Size", d => d.Size));

        // The positions 2 to 6 in Add and the list of names after them describe the same five
        // parameters in the same order; a change to one must be made in the other.
        env.RegisterClass<SDownloadMgr>(c => c
            .Constructor(() => new SDownloadMgr())
            .Method("Claer", m => m.Claer())
            .RawMethod("Add", a => a.Return(a.Self<SDownloadMgr>().Add(a.Arg<string>(2), a.Arg<string>(3), a.Arg<long>(4), a.Arg<bool>(5), a.Arg<bool>(6))),
                "uri", "name", "size", "force", "breakPoint")
            .Method("Retry", m => m.Retry())
            .Method("Start", m => m.Start())
            .Property("MaxCount", m => m.MaxCount)
            .Property("FinishCount", m => m.FinishCount)
            .Property("MaxSize", m => m.MaxSize)
            .Property("FinishSize", m => m.FinishSize)
            .Property("DownloadCount", m => m.DownloadCount)
            .Property("FailedCount", m => m.FailedCount));

        env.RegisterClass<SDevice>(c => c
            .Constructor(() => new SDevice())
            .Static("GetMacAddress", () => SDevice.GetMacAddress()));

        // Weighted takes an untyped argument, which Ints converts before the call; the other
        // entries declare their exact parameter types.
        env.RegisterClass(typeof(SRand), c => c
            .Static("Int", (int min, int max) => SRand.Int(min, max))
            .Static("Float", (float min, float max) => SRand.Float(min, max))
            .Static("Hit", (int rate, int max) => SRand.Hit(rate, max))
            .Static("Direction", (float min, float max) => SRand.Direction(min, max))
            .Static("InCirque", (float min, float max) => SRand.InCirque(min, max))
            .Static("ChooseMany", (int count, int max) => SRand.ChooseMany(count, max))
            .Static("InRect2D", (Vector2 center, float size) => SRand.InRect2D(center, size))
            .Static("InRect", (Vector2 min, Vector2 max) => SRand.InRect(min, max))
            .Static("Weighted", (object weights) => SRand.Weighted(Ints(weights))));

        // Setting UTCDT shifts every conversion, but the stored server offset stays. With an epoch
        // one hour later, NowAt is 3600 smaller, and ServerNowAt drops by the same 3600 until the
        // next accepted SetServerAt measures the offset again.
        env.RegisterClass<STime>(c => c
            .Constructor(() => new STime())
            .Static("TiNow", () => STime.TiNow())
            .Static("SetServerAt", (int at) => STime.SetServerAt(at))
            .Static("Dt2At", (DateTime dt) => STime.Dt2At(dt))
            .Static("NowAt", () => STime.NowAt())
            .Static("NowBeginAt", (bool utc) => STime.NowBeginAt(utc))
            .Static("NextDayBeginAt", (bool utc) => STime.NextDayBeginAt(utc))
            .Static("ServerNowAt", () => STime.ServerNowAt())
            .StaticProperty("UTCDT", () => STime.UTCDT, v => STime.UTCDT = v));

        // SUtil is a static class, which C# does not allow as a type argument, hence typeof and no
        // constructor. Argument order matters in Angle360: from (0,1) and to (0,0) give 90,
        // swapped they give -90. Sqrt2 gives the squared distance, so points 3 apart in x and 4 in
        // y yield 25, to be compared with a squared radius.
        env.RegisterClass(typeof(SUtil), c => c
            .Static("Quite", () => SUtil.Quite())
            .Static("Angle360", (Vector3 from, Vector3 to) => SUtil.Angle360(from, to))
            .Static("NewRect", (float cx, float cy, Vector2 halfSize) => SUtil.NewRect(cx, cy, halfSize))
            .Static("IsInRect", (Vector2 target, Vector2 position, Vector2 size) => SUtil.IsInRect(target, position, size))
            .Static("IsInRect2D", (Vector3 target, Vector3 position, Vector2 size) => SUtil.IsInRect2D(target, position, size))
            .Static("IsInArc", (Vector3 target, Vector3 position, float radius) => SUtil.IsInArc(target, position, radius))
            .Static("Sqrt2", (Vector3 p1, Vector3 p2) => SUtil.Sqrt2(p1, p2))
            .Static("AnglePosition", (Vector3 position, float angle, float radius) => SUtil.AnglePosition(position, angle, radius))
            .Static("Angle2Direction", (float angle) => SUtil.Angle2Direction(angle)));

        env.RegisterClass<SDevTool>(c => c
            .Constructor(() => new SDevTool())
            .Property("Fps", t => t.Fps));

        // Both lookups create the manager on first request and return the same one for that name
        // afterwards. The objects behind the returned interface are STimerMgr1 and STimerMgr2,
        // whose own members are registered below.
        env.RegisterClass<STimerMgr>(c => c
            .Constructor(() => new STimerMgr())
            .Static("TimerMgr", (string name) => STimerMgr.TimerMgr(name))
            .Static("FixedTimerMgr", (string name) => STimerMgr.FixedTimerMgr(name)));

        // Abstract: the two concrete managers are constructed instead.
        env.RegisterClass<STimerMgrBase>(c => c
            .Method("RemoveAll", m => m.RemoveAll())
            .Method("UnSub", (STimerMgrBase m, Action<float> action, float deltaTime) => m.UnSub(action, deltaTime)));

        // A manager constructed here is not entered in the named registry, so TimerMgr never
        // returns it. Actions with the same interval share one phase: if a 0.5 s group starts at
        // 10.0 and another action joins at 10.3, a DoUpdate at 10.5 calls both with 0.5. UnSub on
        // the base needs the same interval value and an equal delegate to find what Sub added.
        env.RegisterClass<STimerMgr1>(c => c
            .Constructor(() => new STimerMgr1())
            .Method("Sub", (STimerMgr1 m, Action<float> action, float deltaTime) => m.Sub(action, deltaTime))
            .Method("DoUpdate", (STimerMgr1 m, bool run) => m.DoUpdate(run)));

        // DoUpdate with false still restarts the phase of the groups that are due but calls no
        // action, so the time that passed is dropped, not delivered later.
        env.RegisterClass<STimerMgr2>(c => c
            .Constructor(() => new STimerMgr2())
            .Method("Sub", (STimerMgr2 m, Action<float> action, float deltaTime) => m.Sub(action, deltaTime))
            .Method("DoUpdate", (STimerMgr2 m, bool run) => m.DoUpdate(run)));

        // The scripts know the certificate check by its bare name.
        env.RegisterClass<WebRequestCert>(nameof(WebRequestCert), c => c.Constructor(() => new WebRequestCert()));
    }

    /// <summary>A folder prefix the host joins names to as it stands: a full path inside the data folder.</summary>
    private static string InDataFolder(string folder)
    {
        // Path.IsPathRooted returns false for null, so without this check a null would be reported
        // as a path that is not full.
        ArgumentNullException.ThrowIfNull(folder);
        // The value is later used as a plain prefix, so a relative one would depend on the
        // process's current directory. An empty string is not rooted either and is refused here.
        if (!Path.IsPathRooted(folder)) throw new ScriptFileException(folder, "not a full path");
        // The letter stands for a file name, so the check sees a path formed the way the host
        // forms it: "/data/pkg/" is tested as "/data/pkg/x", but "/data/pkg" as "/data/pkgx". The
        // result is discarded; the call matters only when it throws.
        ScriptFiles.ForWrite(folder + "x");
        // No separator is added, so a script that means a folder must end the text with one.
        return folder;
    }
}

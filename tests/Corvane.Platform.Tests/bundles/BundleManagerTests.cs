/*
 * Runs BundleManager against a headless engine to check where bundles load from, how callers share
 * one load, how releases and the cache unload them, and how failures and disposal are reported.
 * Each test starts work with engine.Run and waits for it with engine.Finish. Tests about files
 * write real archives through BundleFixtures, while those about timing use GatedBuilder, whose
 * loads stay pending until the test opens their gate. The directories in BundleStore are static
 * state that the constructor sets from the engine, so the engine has to exist first.
 */
using Corvane.Bundles;
using Corvane.Engine;
using Corvane.Tasks;

namespace Corvane.Tests.Bundles;

public sealed class BundleManagerTests : IDisposable
{
    private const string Boot = "Assets/Abs/code/boot.txt";
    /// <summary>
    /// An upper bound for waits that involve a real load, so that a load that hangs fails the test
    /// instead of blocking the run.
    /// </summary>
    private static readonly TimeSpan SafetyCap = TimeSpan.FromSeconds(20);

    private readonly HeadlessEngine engine = new();

    /// <summary>
    /// Field initializers run before this body, so the engine's data path is ready to use. The
    /// folder is named here but not created, which the "missing" case below relies on.
    /// </summary>
    public BundleManagerTests() => BundleStore.StorableDirectory = Path.Combine(engine.PersistentDataPath, "official", "bundles");

    public void Dispose() => engine.Dispose();

    [Theory]
    [InlineData(true, false, "packaged")]
    [InlineData(false, true, "downloaded")]
    [InlineData(true, true, "downloaded")]
    public void ABundleLoadsFromEitherDirectoryThroughTheLoaderBuilder(bool packaged, bool downloaded, string expected)
    {
        // No row has both flags false, so the null is replaced before use. With both true, the
        // second write wins and the manifest describes the downloaded copy.
        BundleInfo info = null!;
        if (packaged) info = BundleFixtures.Write(BundleStore.ReadOnlyDirectory, "code", (Boot, "packaged"));
        if (downloaded) info = BundleFixtures.Write(BundleStore.StorableDirectory, "code", (Boot, "downloaded"));
        using var manager = new BundleManager(BundleFixtures.Manifest(info), new DirectoryChoiceBuilder());

        // The load is awaited on the engine's loop, so the test drives it through Finish rather
        // than blocking on the task.
        var bundle = engine.Finish(engine.Run(() => manager.LoadBundle("code")), SafetyCap);

        Assert.Equal(expected, bundle.LoadText(Boot)!.Text);
        Assert.Equal("boot", bundle.LoadText(Boot)!.Name);
        // The bundle carries the very BundleInfo instance given to the manifest, not an equal
        // copy.
        Assert.Same(info, bundle.Info);
        Assert.Equal([Boot], bundle.Assets.AssetPaths);
    }

    [Fact]
    public void AFileBuilderLoadsFromItsBaseAddress()
    {
        var info = BundleFixtures.Write(BundleStore.StorableDirectory, "code", (Boot, "stored"));
        // FileBundleLoaderBuilder takes one fixed address and so does no choosing between
        // directories: the file must be in the storable one.
        using var manager = new BundleManager(BundleFixtures.Manifest(info), new FileBundleLoaderBuilder(BundleStore.StorableDirectoryUri));

        var bundle = engine.Finish(engine.Run(() => manager.LoadBundle("code")), SafetyCap);

        Assert.Equal("stored", bundle.LoadText(Boot)!.Text);
    }

    [Fact]
    public void TheAwaitResumesOnTheFrameLoop()
    {
        var info = BundleFixtures.Write(BundleStore.ReadOnlyDirectory, "code", (Boot, "x"));
        using var manager = new BundleManager(BundleFixtures.Manifest(info), new DirectoryChoiceBuilder(), new LimitedBundleTaskExecutor(1));
        // Both flags are recorded inside the async lambda, right after the await, because after
        // Finish the test would see its own thread and context instead.
        bool onMainThread = false, onMainContext = false;

        engine.Finish(engine.Run(async () =>
        {
            await manager.LoadBundle("code");
            onMainThread = engine.Loop.IsMainThread;
            onMainContext = SynchronizationContext.Current is MainThreadContext;
        }), SafetyCap);

        Assert.True(onMainThread);
        Assert.True(onMainContext);
    }

    [Fact]
    public void CallersAtTheSameTimeShareOneLoadAndEachHoldsTheBundle()
    {
        var builder = new GatedBuilder();
        using var manager = new BundleManager(BundleFixtures.Manifest(Info("a")), builder);

        var first = engine.Run(() => manager.LoadBundle("a"));
        // The second call comes while the gate is still shut, so it has to join the load in
        // progress. A second loader start would put another "a" in Started.
        var second = engine.Run(() => manager.LoadBundle("a"));
        Assert.Equal(["a"], builder.Started);
        builder.Open("a");
        var bundle = engine.Finish(first, SafetyCap);

        Assert.Same(bundle, engine.Finish(second, SafetyCap));
        // Sharing a load does not share the hold: two calls give a count of 2, and the third call
        // below raises it to 3 with still one start.
        Assert.Equal(2, bundle.HoldCount);
        Assert.Same(bundle, engine.Finish(engine.Run(() => manager.LoadBundle("a")), 1));
        Assert.Equal(3, bundle.HoldCount);
        Assert.Single(builder.Started);
    }

    [Fact]
    public void WithNoCacheTheLastReleaseUnloadsAndTheNextLoadReadsAgain()
    {
        var builder = new DirectoryChoiceBuilder();
        var info = BundleFixtures.Write(BundleStore.ReadOnlyDirectory, "code", (Boot, "x"));
        // With capacity 0 nothing outlives its last hold, so the second Release unloads the bundle
        // at once.
        using var manager = new BundleManager(BundleFixtures.Manifest(info), builder, cacheCapacity: 0);
        var bundle = engine.Finish(engine.Run(() => manager.LoadBundle("code")), SafetyCap);
        // Takes a second hold on the same bundle, which is why the first Release below leaves it
        // loaded.
        engine.Finish(engine.Run(() => manager.LoadBundle("code")), 1);

        bundle.Release();
        Assert.True(bundle.IsLoaded);
        bundle.Release();

        Assert.False(bundle.IsLoaded);
        Assert.False(manager.IsLoaded("code"));
        Assert.Throws<ObjectDisposedException>(() => bundle.LoadText(Boot));
        // A surplus Release on a bundle already unloaded is tolerated. On a loaded bundle without
        // holds it throws, as the cache test shows.
        bundle.Release();
        var again = engine.Finish(engine.Run(() => manager.LoadBundle("code")), SafetyCap);
        Assert.NotSame(bundle, again);
        // One loader for the first load and one for the reload; the second hold needed none.
        Assert.Equal(2, builder.Created);
    }

    [Fact]
    public void TheCacheKeepsTheLatestReleasedBundlesUpToItsCapacity()
    {
        var builder = new DirectoryChoiceBuilder();
        var infos = new[] { "a", "b", "c" }.Select(n => BundleFixtures.Write(BundleStore.ReadOnlyDirectory, n, ($"Assets/Abs/{n}/x.txt", n))).ToArray();
        using var manager = new BundleManager(BundleFixtures.Manifest(infos), builder, cacheCapacity: 2);
        // ToArray finishes the three loads here, one after another, so each bundle has exactly one
        // hold before the releases start.
        var bundles = infos.Select(i => engine.Finish(engine.Run(() => manager.LoadBundle(i.Name)), SafetyCap)).ToArray();

        // Releasing in the order a, b, c fills the cache with a and b; c then exceeds the capacity
        // of 2 and pushes out a, the oldest.
        foreach (var bundle in bundles) bundle.Release();

        Assert.Equal([false, true, true], bundles.Select(b => b.IsLoaded));
        // Taking a cached bundle again takes it out of the cache: the cache makes room with the others only.
        Assert.Same(bundles[1], engine.Finish(engine.Run(() => manager.LoadBundle("b")), 1));
        var a = engine.Finish(engine.Run(() => manager.LoadBundle("a")), SafetyCap);
        // The cache held just c, as b was taken out and a was unloaded, so a fits beside it and
        // all three stay loaded.
        a.Release();
        Assert.Equal([true, true, true], new[] { a, bundles[1], bundles[2] }.Select(b => b.IsLoaded));
        // The cache now holds c and a. Adding b makes three, so c, released longest ago, is
        // unloaded.
        bundles[1].Release();
        Assert.Equal([true, true, false], new[] { a, bundles[1], bundles[2] }.Select(b => b.IsLoaded));
        // Three first loads plus the reload of a; taking b back from the cache made no loader.
        Assert.Equal(4, builder.Created);
        // The bundle is cached with no holds left, so there is nothing to release and the call
        // throws.
        Assert.Throws<InvalidOperationException>(() => bundles[1].Release());
    }

    [Fact]
    public void AnExecutorBoundsHowManyLoadsRunAtOnce()
    {
        var builder = new GatedBuilder();
        using var manager = new BundleManager(BundleFixtures.Manifest(Info("a"), Info("b")), builder, new LimitedBundleTaskExecutor(1));

        var a = engine.Run(() => manager.LoadBundle("a"));
        var b = engine.Run(() => manager.LoadBundle("b"));
        // With a limit of 1, b has to wait although both loads were requested.
        Assert.Equal(["a"], builder.Started);
        builder.Open("a");
        engine.Finish(a, SafetyCap);
        // The load of b starts on a worker thread some time after a ends. Its gate is stored under
        // the same lock that raises the count, so waiting for 2 ensures Open("b") finds it.
        engine.PumpUntil(() => builder.StartedCount == 2, SafetyCap);
        Assert.False(b.IsCompleted);
        builder.Open("b");

        Assert.Equal("b", engine.Finish(b, SafetyCap).Name);
    }

    [Fact]
    public void AnUnknownBundleFailsWithItsName()
    {
        using var manager = new BundleManager(BundleFixtures.Manifest(Info("a")), new DirectoryChoiceBuilder());

        var error = Assert.Throws<BundleException>(() => engine.Finish(engine.Run(() => manager.LoadBundle("nope")), 1));

        Assert.Contains("No bundle named \"nope\" in the manifest (version 1)", error.Message);
    }

    [Theory]
    [InlineData("missing", "The file of bundle \"code\" is missing")]
    [InlineData("garbage", "The file of bundle \"code\" is not a bundle archive")]
    [InlineData("nowhere", "The bundle \"code\" could not be loaded")]
    public void AFailedLoadReportsItsCauseAndIsTriedAgainNextTime(string fault, string message)
    {
        var info = BundleFixtures.Write(BundleStore.ReadOnlyDirectory, "code", (Boot, "x"));
        string packaged = BundleStore.GetReadOnlyPath(info.FileName);
        // The intact bytes are kept so that the file can be repaired later and the same manager
        // asked again.
        byte[] good = File.ReadAllBytes(packaged);
        // "missing" looks only in the empty storable directory; "nowhere" finds the file in neither directory.
        BundleLoaderBuilder builder = fault == "missing" ? new FileBundleLoaderBuilder(BundleStore.StorableDirectoryUri) : new DirectoryChoiceBuilder();
        string fixedFile = fault == "missing" ? BundleStore.GetStorablePath(info.FileName) : packaged;
        // Garbage of the manifest's size: a file of another size does not count as the bundle at all.
        if (fault == "garbage") File.WriteAllBytes(packaged, Enumerable.Repeat((byte)'x', good.Length).ToArray());
        // With neither copy present, DirectoryChoiceBuilder passes an empty directory to
        // BundleStore.DirectoryUri, which throws. The manager has to report that as a
        // BundleException too.
        if (fault == "nowhere") File.Delete(packaged);
        using var manager = new BundleManager(BundleFixtures.Manifest(info), builder);

        var error = Assert.Throws<BundleException>(() => engine.Finish(engine.Run(() => manager.LoadBundle("code")), SafetyCap));
        Assert.StartsWith(message, error.Message);
        Assert.False(manager.IsLoaded("code"));
        Assert.False(BundleStore.ExistsInCache(info));

        // In the "missing" case the storable directory does not exist yet, and WriteAllBytes would
        // not create it.
        Directory.CreateDirectory(Path.GetDirectoryName(fixedFile)!);
        File.WriteAllBytes(fixedFile, good);
        // The same manager succeeds once the file is good, so a failed load must not be
        // remembered.
        Assert.Equal("x", engine.Finish(engine.Run(() => manager.LoadBundle("code")), SafetyCap).LoadText(Boot)!.Text);
    }

    [Fact]
    public void DisposalUnloadsEveryBundleAndFailsLoadsStillRunning()
    {
        var builder = new GatedBuilder();
        // Declared without using, since the moment of disposal is what the test examines.
        var manager = new BundleManager(BundleFixtures.Manifest(Info("a"), Info("b")), builder);
        var a = engine.Run(() => manager.LoadBundle("a"));
        builder.Open("a");
        var held = engine.Finish(a, SafetyCap);
        var pending = engine.Run(() => manager.LoadBundle("b"));

        manager.Dispose();
        // Lets the loader of b deliver its archive after disposal; the caller must still get
        // ObjectDisposedException and not a bundle.
        builder.Open("b");

        Assert.False(held.IsLoaded);
        Assert.False(BundleStore.ExistsInCache(held.Info));
        Assert.Throws<ObjectDisposedException>(() => engine.Finish(pending, SafetyCap));
        Assert.Throws<ObjectDisposedException>(() => engine.Finish(engine.Run(() => manager.LoadBundle("a")), 1));
        // Releasing a hold that outlived the manager must not throw.
        held.Release();
    }

    /// <summary>
    /// A manifest entry with no file behind it. Its size and MD5 are merely well formed: the tests
    /// using it either load from memory through GatedBuilder or ask for a name that is not listed.
    /// </summary>
    private static BundleInfo Info(string name) => new(name, name + ".bundle", 1, "0123456789abcdef0123456789abcdef");
}

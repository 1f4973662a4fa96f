using Corvane.Engine;
using Corvane.Logging;
using Corvane.Tasks;

namespace Corvane.Bundles;

/// <summary>
/// Loads the bundles of a manifest through a loader builder and keeps them. A bundle is loaded once however
/// many callers ask for it at a time; released bundles stay cached up to <see cref="CacheCapacity"/> (the
/// oldest released goes first). A failed load is not kept: the next request tries again.
/// </summary>
public sealed class BundleManager : IDisposable
{
    private static readonly Logger Log = LogManager.GetLogger(nameof(BundleManager));

    private readonly Lock gate = new();
    private readonly Dictionary<string, Bundle> loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PendingLoad> loading = new(StringComparer.Ordinal);
    private readonly LinkedList<Bundle> idle = new();
    private readonly BundleCache cache;
    private readonly IBundleTaskExecutor? executor;
    private bool disposed;

    /// <param name="executor">Runs the loads; null runs them directly.</param>
    /// <param name="cacheCapacity">How many released bundles stay loaded; 0 unloads a bundle when its last hold is released.</param>
    public BundleManager(BundleManifest manifest, BundleLoaderBuilder loaderBuilder, IBundleTaskExecutor? executor = null, int cacheCapacity = 0)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        ArgumentNullException.ThrowIfNull(loaderBuilder);
        ArgumentOutOfRangeException.ThrowIfNegative(cacheCapacity);
        Manifest = manifest;
        LoaderBuilder = loaderBuilder;
        this.executor = executor;
        CacheCapacity = cacheCapacity;
        cache = BundleStore.CacheOf(EngineLoop.Current);
    }

    public BundleManifest Manifest { get; }

    public BundleLoaderBuilder LoaderBuilder { get; }

    public int CacheCapacity { get; }

    /// <summary>
    /// The bundle, held once for the caller. Awaiting it resumes on the caller's context (the frame loop on the
    /// main thread).
    /// </summary>
    /// <exception cref="BundleException">(in the task) The manifest has no such bundle, or it could not be loaded.</exception>
    public async Task<Bundle> LoadBundle(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var info = Manifest.GetBundleInfo(name)
            ?? throw new BundleException($"No bundle named \"{name}\" in the manifest (version {Manifest.Version}).");
        PendingLoad? pending;
        bool start = false;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (loaded.TryGetValue(name, out var bundle))
            {
                Hold(bundle);
                return bundle;
            }
            if (!loading.TryGetValue(name, out pending))
            {
                pending = new PendingLoad();
                loading.Add(name, pending);
                start = true;
            }
            pending.Waiters++;
        }
        if (start)
            Complete(info, pending).Forget();
        return await pending.Completion.Task;
    }

    /// <summary>True when the bundle is loaded, held or cached.</summary>
    public bool IsLoaded(string name)
    {
        lock (gate) return loaded.ContainsKey(name);
    }

    /// <summary>Unloads every bundle, held ones too.</summary>
    public void Dispose()
    {
        Bundle[] all;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            all = loaded.Values.ToArray();
            foreach (var bundle in all) Unload(bundle);
        }
    }

    internal int HoldCountOf(Bundle bundle)
    {
        lock (gate) return bundle.Holds;
    }

    internal void Release(Bundle bundle)
    {
        lock (gate)
        {
            if (!bundle.IsLoaded) return;
            if (bundle.Holds == 0)
                throw new InvalidOperationException($"The bundle \"{bundle.Name}\" is released more often than it was loaded.");
            if (--bundle.Holds > 0) return;
            idle.AddLast(bundle.IdleNode);
            while (idle.Count > CacheCapacity)
                Unload(idle.First!.Value);
        }
    }

    private async Task Complete(BundleInfo info, PendingLoad pending)
    {
        BundleArchive archive;
        var outside = OutsideWork.Begin();
        try
        {
            archive = await LoadArchive(info).ConfigureAwait(false);
        }
        catch (Exception error)
        {
            outside.Dispose();
            lock (gate) loading.Remove(info.Name);
            pending.Completion.SetException(error is BundleException ? error : new BundleException($"The bundle \"{info.Name}\" could not be loaded: {error.Message}", error));
            return;
        }
        outside.Dispose();
        lock (gate)
        {
            loading.Remove(info.Name);
            if (disposed)
            {
                archive.Dispose();
                pending.Completion.SetException(new ObjectDisposedException(nameof(BundleManager)));
                return;
            }
            var bundle = new Bundle(this, info, archive) { Holds = pending.Waiters };
            loaded.Add(info.Name, bundle);
            cache.Add(info);
            Log.DebugFormat("loaded bundle {0} ({1} assets)", info.Name, archive.AssetPaths.Count);
            pending.Completion.SetResult(bundle);
        }
    }

    private Task<BundleArchive> LoadArchive(BundleInfo info)
    {
        var loader = LoaderBuilder.Create(this, info)
            ?? throw new BundleException($"The loader builder made no loader for bundle \"{info.Name}\".");
        return executor is null ? loader.LoadAsync() : executor.Execute(loader.LoadAsync);
    }

    private void Hold(Bundle bundle)
    {
        if (bundle.Holds++ == 0 && bundle.IdleNode.List is not null)
            idle.Remove(bundle.IdleNode);
    }

    private void Unload(Bundle bundle)
    {
        if (bundle.IdleNode.List is not null)
            idle.Remove(bundle.IdleNode);
        bundle.Holds = 0;
        loaded.Remove(bundle.Name);
        cache.Remove(bundle.Info);
        bundle.Assets.Dispose();
        Log.DebugFormat("unloaded bundle {0}", bundle.Name);
    }

    private sealed class PendingLoad
    {
        // Waiters resume through their own awaits, on their own contexts, never inside the manager's lock.
        public TaskCompletionSource<Bundle> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public int Waiters { get; set; }
    }
}

using System.Text;
using Corvane.Bundles;

namespace Corvane.Tests.Bundles;

/// <summary>Small bundle files and loader builders for the bundle tests.</summary>
internal static class BundleFixtures
{
    /// <summary>Writes "&lt;name&gt;.bundle" holding the texts at their asset paths into the directory, made when missing.</summary>
    public static BundleInfo Write(string directory, string name, params (string Path, string Text)[] assets)
    {
        byte[] data = BundleWriter.CreateArchive(assets.Select(a => KeyValuePair.Create(a.Path, Encoding.UTF8.GetBytes(a.Text))));
        Directory.CreateDirectory(directory);
        var info = BundleWriter.Describe(name, name + ".bundle", data);
        File.WriteAllBytes(Path.Combine(directory, info.FileName), data);
        return info;
    }

    public static BundleManifest Manifest(params BundleInfo[] bundles) => new("1", bundles);
}

/// <summary>
/// Chooses the directory per bundle as the boot's builder does: the storable copy when there, else the packaged
/// one, else no address. Counts the loaders it makes.
/// </summary>
internal sealed class DirectoryChoiceBuilder() : BundleLoaderBuilder(BundleStore.ReadOnlyDirectoryUri)
{
    public int Created { get; private set; }

    public override BundleLoader Create(BundleManager manager, BundleInfo bundleInfo)
    {
        Created++;
        string directory = BundleStore.ExistsInStorableDirectory(bundleInfo) ? BundleStore.StorableDirectory
            : BundleStore.ExistsInReadOnlyDirectory(bundleInfo) ? BundleStore.ReadOnlyDirectory
            : "";
        return new FileBundleLoader(BundleStore.FileUri(BundleStore.DirectoryUri(directory), bundleInfo.FileName), bundleInfo, manager);
    }
}

/// <summary>Loaders that finish only when the test opens their gate, over archives made in memory.</summary>
internal sealed class GatedBuilder() : BundleLoaderBuilder(new Uri("file:///gated/"))
{
    public List<string> Started { get; } = [];

    public Dictionary<string, TaskCompletionSource> Gates { get; } = [];

    public override BundleLoader Create(BundleManager manager, BundleInfo bundleInfo) => new GatedLoader(this, bundleInfo, manager);

    // Loads start on worker threads: the test thread reads what they wrote under the same lock.
    public int StartedCount
    {
        get { lock (this) return Started.Count; }
    }

    public void Open(string name)
    {
        TaskCompletionSource gate;
        lock (this) gate = Gates[name];
        gate.SetResult();
    }

    private sealed class GatedLoader(GatedBuilder owner, BundleInfo info, BundleManager manager) : BundleLoader(new Uri(owner.BaseUri, info.FileName), info, manager)
    {
        public override async Task<BundleArchive> LoadAsync()
        {
            var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (owner)
            {
                owner.Started.Add(BundleInfo.Name);
                owner.Gates[BundleInfo.Name] = gate;
            }
            await gate.Task.ConfigureAwait(false);
            return BundleArchive.Open(BundleInfo.Name, BundleWriter.CreateArchive([KeyValuePair.Create("Assets/Abs/" + BundleInfo.Name + "/a.txt", "a"u8.ToArray())]));
        }
    }
}

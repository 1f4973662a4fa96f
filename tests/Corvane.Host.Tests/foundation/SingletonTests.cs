/*
 * Checks two kinds of singleton. SingletonTests covers plain objects created under a lock on first
 * read, including races between threads and failures in the constructor or in onInit.
 * SceneSingletonTests covers components, where the instance may come from a component already in
 * the scene or be made on demand. The nested classes count or expose what the base classes do, and
 * their static members outlive a single test, so tests set the ones they depend on first.
 */
using Corvane.Common;
using Corvane.Engine;

namespace Corvane.Tests.Foundation;

public sealed class SingletonTests : FoundationFixture
{
    public sealed class Counted : SSingleton<Counted>
    {
        public static int Constructed;
        public static int Initialised;

        public Counted()
        {
            // Counts constructions and not just stored objects, so a second object that was built
            // and then dropped would still be noticed.
            Interlocked.Increment(ref Constructed);
            // Widens the window in which the other thread finds no instance yet.
            Thread.SpinWait(20_000);
        }

        public int InitCalls;

        protected override void onInit()
        {
            Interlocked.Increment(ref Initialised);
            InitCalls++;
        }
    }

    public sealed class FailingInit : SSingleton<FailingInit>
    {
        public static int Initialised;
        public FailingInit? SeenFromInit;

        protected override void onInit()
        {
            Initialised++;
            // Reads the singleton from within its own initialisation. This works only if the
            // object is stored before onInit runs and the lock lets its own thread in again;
            // otherwise it would recurse or block. The read comes before the throw so that the
            // test can inspect it.
            SeenFromInit = Instance;
            throw new InvalidOperationException("init failed");
        }
    }

    public sealed class FailingConstructor : SSingleton<FailingConstructor>
    {
        /// <summary>
        /// Lets one test see the constructor fail first and then succeed for the same type.
        /// </summary>
        public static bool Fail = true;

        public FailingConstructor()
        {
            if (Fail) throw new InvalidOperationException("constructor failed");
        }
    }

    /// <summary>Runs the read on a thread of its own and hands back its result or its error.</summary>
    private static T OnOtherThread<T>(Func<T> read)
    {
        T? result = default;
        Exception? error = null;
        var thread = new Thread(() =>
        {
            // An exception that leaves a thread unhandled ends the process, so it is caught here
            // and thrown again on the calling thread, where Assert.Throws can see it. A separate
            // thread is needed because a lock left held would not stop the thread that owns it.
            try { result = read(); }
            catch (Exception e) { error = e; }
        });
        thread.Start();
        // A lock that was not released shows up here as a failed assertion after ten seconds, not
        // as an endless wait.
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
        if (error is not null) throw error;
        return result!;
    }

    [Fact]
    public void TwoThreadsCreateOneObjectAndInitItOnce()
    {
        for (int round = 0; round < 100; round++)
        {
            // Drops the object of the round before, so each round races on a first creation.
            Counted.ResetForTests();
            Counted.Constructed = Counted.Initialised = 0;
            using var start = new Barrier(2);
            Counted Read()
            {
                // Both threads wait here until the other has arrived, then read Instance at nearly
                // the same moment.
                start.SignalAndWait(TimeSpan.FromSeconds(10));
                return Counted.Instance;
            }
            Counted? one = null, two = null;
            var other = new Thread(() => two = Read());
            other.Start();
            one = Read();
            Assert.True(other.Join(TimeSpan.FromSeconds(10)));

            Assert.Same(one, two);
            Assert.Equal(1, Counted.Constructed);
            Assert.Equal(1, Counted.Initialised);
            Assert.Equal(1, one.InitCalls);
        }
    }

    [Fact]
    public void AFailedInitKeepsTheObjectAndDoesNotRunAgain()
    {
        FailingInit.Initialised = 0;

        // Has to be the first read of FailingInit in the process: onInit runs only at creation,
        // and later reads hand out the stored object without an error.
        var error = Assert.Throws<InvalidOperationException>(() => FailingInit.Instance);
        Assert.Equal("init failed", error.Message);
        FailingInit stored = FailingInit.Instance;

        Assert.Equal(1, FailingInit.Initialised);
        // A read from inside onInit gets the object whose onInit is running.
        Assert.Same(stored, stored.SeenFromInit);
        // The lock was released: another thread gets the object at once.
        Assert.Same(stored, OnOtherThread(() => FailingInit.Instance));
    }

    [Fact]
    public void AFailedConstructorStoresNothingAndReleasesTheLock()
    {
        FailingConstructor.Fail = true;
        Assert.Throws<InvalidOperationException>(() => FailingConstructor.Instance);
        // The second failure shows two things: nothing was stored, so the constructor runs again,
        // and the lock was free for another thread.
        Assert.Throws<InvalidOperationException>(() => OnOtherThread(() => FailingConstructor.Instance));

        FailingConstructor.Fail = false;
        Assert.Same(FailingConstructor.Instance, FailingConstructor.Instance);
    }

    [Fact]
    public void StorageRootsAreLockGuardedSingletonsToo()
    {
        SStorage fromOther = OnOtherThread(() => SStorage.Inst);
        Assert.Same(fromOther, SStorage.Inst);
        Assert.Equal(Engine.PersistentDataPath + "/", fromOther.mainPath);
        // The constructor itself is not guarded: calling it directly gives a separate object and
        // leaves the shared one in place.
        Assert.NotSame(SIO.Inst, new SIO());
    }
}

public sealed class SceneSingletonTests : FoundationFixture
{
    public sealed class Director : SceneSingleton<Director>
    {
        public int Mounted;

        /// <summary>
        /// Shows the stored field as it is, without the search or creation that reading Inst would
        /// set off.
        /// </summary>
        public static Director? Stored => inst;

        protected override void onMounted() => Mounted++;
    }

    /// <summary>Has a creation hook of its own, which takes the place of the base's.</summary>
    public sealed class OwnHook : SceneSingleton<OwnHook>
    {
        public bool Created;

        public static OwnHook? Stored => inst;

        protected override void OnCreate() => Created = true;
    }

    [Fact]
    public void InstMakesAKeptObjectNamedAfterTheClass()
    {
        Scenes.Register("other", () => { });

        Director director = Director.Inst;

        Assert.Equal("Director", director.SceneObject.Name);
        Assert.Same(director, Director.Instance);
        Assert.Equal(1, director.Mounted);
        // Loading another scene clears objects that are not marked as kept. The single root
        // afterwards also shows that the repeated reads made no second object.
        Scenes.Load("other");
        Assert.True(director.IsAlive);
        Assert.Same(director, Director.Inst);
        Assert.Single(Scenes.Roots);
    }

    [Fact]
    public void TheFirstComponentMadeBecomesTheSingletonAndLaterOnesAreLeftAlone()
    {
        Director first = new SceneObject("a").AddComponent<Director>();
        Director second = new SceneObject("b").AddComponent<Director>();

        Assert.Same(first, Director.Stored);
        // The later component's creation mounts the stored one again.
        Assert.Equal(2, first.Mounted);
        Assert.Equal(0, second.Mounted);
        Assert.True(first.SceneObject.KeptAcrossLoads);
        Assert.False(second.SceneObject.KeptAcrossLoads);
    }

    [Fact]
    public void AfterTheStoredOneIsDestroyedInstTakesALiveComponentBeforeMakingOne()
    {
        Director first = new SceneObject("a").AddComponent<Director>();
        Director second = new SceneObject("b").AddComponent<Director>();

        first.SceneObject.Destroy();

        // The live component on "b" is adopted, not replaced: it is marked as kept from now on,
        // and no object named "Director" appears.
        Assert.Same(second, Director.Inst);
        Assert.True(second.SceneObject.KeptAcrossLoads);
        Assert.Equal(["b"], Scenes.Roots.Select(r => r.Name));

        // Destroys the component only, so the object "b" stays among the roots. With no live
        // component left, Inst has to make a new object.
        second.Destroy();
        Director made = Director.Inst;
        Assert.Equal("Director", made.Name);
        Assert.Equal(["b", "Director"], Scenes.Roots.Select(r => r.Name));
    }

    [Fact]
    public void AnInactiveComponentIsNotFound()
    {
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        // On an inactive object the component neither becomes the singleton nor turns up in the
        // search, so Inst makes an object of its own.
        Director inactive = hidden.AddComponent<Director>();

        Assert.NotSame(inactive, Director.Inst);
        Assert.Equal("Director", Director.Inst.Name);
    }

    [Fact]
    public void AnOwnCreationHookReplacesTheBaseOne()
    {
        OwnHook component = new SceneObject("own").AddComponent<OwnHook>();

        Assert.True(component.Created);
        // The override does not call the base, so creation stores nothing. This must be checked
        // before Inst is read, because that read finds the live component by search.
        Assert.Null(OwnHook.Stored);
        Assert.Same(component, OwnHook.Inst);
    }
}

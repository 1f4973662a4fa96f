/*
 * Checks that SServicesCore starts the core service with the production environment, waits for its
 * task, and turns a failing start into one log line.
 */
using Corvane.Exts;

namespace Corvane.Tests.Services;

public sealed class SServicesCoreTests : ServicesFixture
{
    [Fact]
    public void InitStartsTheCoreInProduction()
    {
        var pending = new TaskCompletionSource();
        Core.Initialization = pending.Task;
        var init = Engine.Run(() => SServicesCore.Instance.Init());
        Assert.Equal("production", Core.Options!.EnvironmentName);
        Engine.RunFrames(2);
        Assert.False(init.IsCompleted);
        pending.SetResult();
        Finish(init);
        Assert.Empty(Lines("SServicesCore"));
    }

    [Fact]
    public void AFailingStartIsLoggedWithItsMessageAloneAndSwallowed()
    {
        Core.Initialization = Task.FromException(new TimeoutException("core unreachable"));
        // Finish would rethrow a failure of the task, so passing this line shows that Init ended
        // normally despite the exception.
        Finish(Engine.Run(() => SServicesCore.Instance.Init()));
        Assert.Equal(["ERROR core unreachable"], Lines("SServicesCore"));
    }
}

using Corvane.Common;
using Corvane.Engine;

namespace Corvane.Tests.Foundation;

/// <summary>A fresh headless engine with the foundation's process-wide state forgotten before and after.</summary>
public abstract class FoundationFixture : IDisposable
{
    protected FoundationFixture(Action<EngineOptions>? configure = null)
    {
        SingletonCreation.ResetAllForTests();
        Engine = new HeadlessEngine(configure);
    }

    protected HeadlessEngine Engine { get; }

    public virtual void Dispose()
    {
        Engine.Dispose();
        SingletonCreation.ResetAllForTests();
    }
}

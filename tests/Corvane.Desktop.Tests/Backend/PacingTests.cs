namespace Corvane.Tests.Backend;

/// <summary>The frame rate is the scripts' to set (App.TargetFrameRate): any whole number paces the window.</summary>
public sealed class PacingTests
{
    [GlFact]
    public void AnyFrameRateGivesAStepTheWindowTakes()
    {
        var game = OffscreenGame.Shared.Game;
        try
        {
            foreach (int rate in new[] { 1, 2, 30, 20_000_000, int.MaxValue })
            {
                game.ApplyPacing(rate, 0);
                Assert.True(game.IsFixedTimeStep);
                Assert.InRange(game.TargetElapsedTime, TimeSpan.FromTicks(1), game.MaxElapsedTime);
            }
        }
        finally
        {
            game.ApplyPacing(-1, 0);
        }
    }
}

using Corvane.Tasks;
using Quellmark.Pbs;

namespace SGame;

/// <summary>A request waiting for its answer, or the ping loop's record: status 0 idle, 1 waiting, 2 answered.</summary>
public class WsAction
{
    public int status;

    public PbWsResponse? response;

    private FrameDelay? steps;

    /// <summary>
    /// Tests the status every 100 ms of scaled frame time, up to <paramref name="aTimeOut"/> seconds; true when it
    /// was seen answered. The status is not tested after the last step, so an answer during it counts as late.
    /// </summary>
    public async Task<bool> WaitResponse(int aTimeOut)
    {
        // One delay for every step, so a wait costs no garbage per step; a second wait at the same time takes its own.
        var delay = Interlocked.Exchange(ref steps, null) ?? new FrameDelay();
        try
        {
            for (long step = 0, count = 10L * aTimeOut; step < count; step++)
            {
                if (status == 2) return true;
                await delay.Wait(0.1f);
            }
            return false;
        }
        finally
        {
            steps = delay;
        }
    }
}

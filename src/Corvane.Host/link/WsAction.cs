using Corvane.Tasks;
using Quellmark.Pbs;

namespace SGame;

/// <summary>A request waiting for its answer, or the ping loop's record: status 0 idle, 1 waiting, 2 answered.</summary>
public class WsAction
{
    public int status;

    public PbWsResponse? response;

    /// <summary>
    /// Tests the status every 100 ms of scaled frame time, up to <paramref name="aTimeOut"/> seconds; true when it
    /// was seen answered. The status is not tested after the last step, so an answer during it counts as late.
    /// </summary>
    public async Task<bool> WaitResponse(int aTimeOut)
    {
        for (long step = 0, steps = 10L * aTimeOut; step < steps; step++)
        {
            if (status == 2) return true;
            await Frames.Delay(0.1f);
        }
        return false;
    }
}

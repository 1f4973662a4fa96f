namespace Corvane.Tests.TestSupport;

/// <summary>Click scripts for the sample game ("FRAME X Y" lines, as the app's `--clicks` file takes them).</summary>
public static class SampleClicks
{
    /// <summary>The hall's start button every 30 frames, and between them clicks spread over the window.</summary>
    public static IEnumerable<string> Sweep(int frames)
    {
        int spot = 0;
        for (int frame = 2; frame < frames; frame += 3)
        {
            if (frame % 30 == 2)
            {
                yield return $"{frame} 200 456";
                continue;
            }
            spot += 7;
            yield return $"{frame} {40 + spot % 15 * 60} {80 + spot / 15 % 9 * 50}";
        }
    }
}

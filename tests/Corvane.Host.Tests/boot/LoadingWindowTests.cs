/*
 * Tests the loading window's bar, download bar, tip and music through the Loading methods and the
 * UI objects they change. A developer start that waits for a choice opens the window, so nothing
 * else moves the progress meanwhile. The window has a lifetime that matters: ToHall hides parts of
 * it and Show brings them back, while Hide disposes of it and the next Show builds another. The
 * tip belongs to the UI root instead and outlives the window.
 */
using Corvane.Engine;
using Corvane.Game;
using Corvane.Logging;
using Corvane.Ui;
using SGame;

namespace Corvane.Tests.Boot;

/// <summary>The loading window over the built-in package "loading", opened by a developer start that waits.</summary>
public sealed class LoadingWindowTests : BootFixture
{
    public LoadingWindowTests() => IdleBoot();

    /// <summary>
    /// Read afresh on each use, since Hide clears Loading.Window and a later Show sets a new one.
    /// </summary>
    private UiComponent Window => Loading.Window!;

    private UiProgressBar Bar => Window.GetChild<UiProgressBar>("barLoading")!;

    private UiProgressBar DownloadBar => Window.GetChild<UiProgressBar>("barDownload")!;

    /// <summary>
    /// The player sits on the scene object of SSoundBgm, not in the window, so it can be inspected
    /// after Hide.
    /// </summary>
    private static AudioSource Music => SSoundBgm.Inst.SceneObject.GetComponent<AudioSource>()!;

    [Fact]
    public void TheBootOpensTheWindowFullScreenWithMusicAndTheVersionText()
    {
        Assert.Same(UiRoot.Instance, Window.Parent);
        Assert.True(Window.Visible && Window.FillsScreen);
        Assert.Equal((100d, 0d), (Bar.Max, Bar.Value));
        Assert.Equal(SBootCtl.Inst.pkgVersion, Loading.uiTxtVer!.Text);
        Assert.True(Music.IsPlaying);
        Assert.Equal("start", Music.Clip!.Name);
    }

    [Theory]
    [InlineData(new float[] { 150 }, 100)]
    [InlineData(new float[] { 5, 2 }, 2)]
    [InlineData(new float[] { 1, 5, 2, 3, 4, 6 }, 6)]
    public void SetFollowsEveryValueCappedAtTheMaximum(float[] values, float shown)
    {
        // The bar may go backwards: 5 then 2 shows 2. Only the maximum of 100 limits it, so 150
        // shows 100.
        foreach (float v in values) Loading.Set(v);

        Assert.Equal(shown, Loading.Progress);
        Assert.Equal(shown, Bar.Value);
    }

    [Fact]
    public void ShowAfterToHallRestoresThePartsAndResetsTheBarWithoutReplayingTheMusic()
    {
        Loading.Set(40);
        Loading.ToHall();
        var parts = new[] { "barLoading", "txtTips", "txtVer", "ainLoading" }.Select(n => Window.GetChild(n)!).ToArray();
        Assert.All(parts, p => Assert.False(p.Visible));
        Assert.True(Window.Visible);
        // Stopped by hand so that a replay by Show would be noticed.
        SSoundBgm.Inst.Stop();

        // The window is still open, so Show only restores its parts, sets the maximum to 50 and
        // puts the value back to 0.
        Loading.Show(50);

        Assert.All(parts, p => Assert.True(p.Visible));
        Assert.Equal((50d, 0d), (Bar.Max, Bar.Value));
        Assert.False(Music.IsPlaying);
    }

    [Fact]
    public void ToEndFillsByStepsOfOneFrameEach()
    {
        Loading.Set(95);
        // 95 plus 10 is capped at 100 at once, yet the task still waits one frame before it
        // completes.
        var fill = Engine.Run(() => Loading.ToEnd(10));
        Assert.Equal(100, Loading.Progress);
        Assert.False(fill.IsCompleted);
        Engine.Step(Dt);
        Assert.True(fill.IsCompletedSuccessfully);

        Loading.Set(70);
        // The first step to 80 is immediate. The three frames bring 90, then 100, then completion.
        fill = Engine.Run(() => Loading.ToEnd(10));
        Assert.Equal(80, Bar.Value);
        Assert.Equal(3, Engine.RunUntil(() => fill.IsCompleted, 10, Dt));
        Assert.Equal(100, Bar.Value);

        // A full bar needs no step, so the task is complete without a frame.
        Assert.True(Engine.Run(() => Loading.ToEnd(10)).IsCompletedSuccessfully);
    }

    [Fact]
    public void TheDownloadBarKeepsItsFirstMaximumAndHidesAtZero()
    {
        var text = DownloadBar.GetChild<UiText>("txtInfo")!;
        Assert.False(DownloadBar.Visible);

        // 3145728 is 3 times 1048576, hence "3.00M". The first call shows the bar and fixes its
        // maximum.
        Loading.SetDownloadProgress(512, 3145728);
        Assert.True(DownloadBar.Visible);
        Assert.Equal((3145728d, 512d), (DownloadBar.Max, DownloadBar.Value));
        Assert.Equal("512B/3.00M", text.Text);

        // The text follows the new total although the bar's maximum does not: 9999999 / 1048576
        // gives 9.54M.
        Loading.SetDownloadProgress(1536, 9999999);
        Assert.Equal(3145728d, DownloadBar.Max);
        Assert.Equal("1.50K/9.54M", text.Text);

        Loading.SetDownloadProgress(0, 0);
        Assert.False(DownloadBar.Visible);
        Assert.Equal("0B/0B", text.Text);
        // Once hidden by a zero, the bar stays hidden for this window, even for 10 of 20.
        Loading.SetDownloadProgress(10, 20);
        Assert.False(DownloadBar.Visible);
    }

    [Theory]
    [InlineData(1024, "1024B")]
    [InlineData(1025, "1.00K")]
    [InlineData(-5, "-5B")]
    [InlineData(1048576, "1,024.00K")]
    [InlineData(1048577, "1.00M")]
    [InlineData(3221225472, "3,072.00M")]
    public void SizesInBytesKilobytesAndMegabytes(long size, string expected)
    {
        // A unit begins above its limit, not at it: 1024 is still bytes, and 1048576 is 1,024.00K.
        // Megabytes are the largest unit, so 3221225472 gives 3,072.00M.
        Loading.SetDownloadProgress(size, 0);
        Assert.Equal(expected + "/0B", DownloadBar.GetChild<UiText>("txtInfo")!.Text);
    }

    [Fact]
    public void OneTipServesBothKindsAndComesToTheFront()
    {
        Loading.ShowTip(1);
        var tip = Loading.Tip!;
        Assert.Same(UiRoot.Instance, tip.Parent);
        Assert.Equal(((1280 - tip.Width) / 2, (720 - tip.Height) / 2), (tip.X, tip.Y));
        // The tip is hidden and then covered by another child, so the second ShowTip has to show
        // it and move it to the end of the root's children.
        tip.Visible = false;
        UiRoot.Instance.AddChild(new UiRect { Name = "cover" });

        Loading.ShowTip(2);

        Assert.Same(tip, Loading.Tip);
        Assert.Equal(2, Loading.TipType);
        Assert.True(tip.Visible);
        Assert.Same(tip, UiRoot.Instance.Children[^1]);
        Assert.Single(UiRoot.Instance.Children, c => c is UiLabel { Name: "winTip" });
    }

    [Fact]
    public void TheTipButtonHidesTheTipAndRetriesAfterOneSecond()
    {
        Loading.ShowTip(7);
        // The "Retry" line is logged at debug level and must pass the filter to be found.
        LogManager.Level = LogLevel.All;

        Assert.NotNull(Click(Loading.Tip!.GetChild("btnOk")!));

        Assert.False(Loading.Tip!.Visible);
        Assert.Contains("DEBUG Retry", BootLines);
        // Runs past the one-second delay, so a retry would have happened by now.
        Advance(1.5);
        Assert.Empty(Server.Requests); // an unknown kind retries nothing
        Assert.Empty(Engine.Failures);
    }

    [Fact]
    public void HideClosesTheWindowForGoodAndAFreshShowBuildsANewOne()
    {
        Loading.SetDownloadProgress(1, 10);
        Loading.ShowTip(1);
        var old = Window;

        Loading.Hide();

        Assert.True(old.IsDisposed);
        Assert.Null(Loading.Window);
        Assert.False(UiPackages.IsAdded("loading"));
        Assert.False(Music.IsPlaying);
        // The tip is a child of the UI root, so disposing of the window leaves it in place.
        Assert.Same(UiRoot.Instance, Loading.Tip!.Parent);
        Loading.Set(3);
        Loading.SetDownloadProgress(5, 5); // ignored without a window

        Loading.Show(100);

        Assert.NotSame(old, Window);
        Assert.True(Music.IsPlaying);
        Assert.False(DownloadBar.Visible);
        // The new window's bar takes a maximum of its own, 4, rather than the 10 given to the old
        // one.
        Loading.SetDownloadProgress(2, 4);
        Assert.Equal((4d, 2d), (DownloadBar.Max, DownloadBar.Value));
    }
}

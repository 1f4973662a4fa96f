using System.Globalization;
using Corvane.Common;
using Corvane.Game;
using Corvane.Tasks;
using Corvane.Ui;
using Quellmark.Pbs;

namespace SGame;

/// <summary>
/// The loading window of the start-up ("winLoading" of the UI package "loading"): the loading-step bar, the
/// version text, a download bar with sizes, the developer server list, and the tip window "winTip" whose one
/// button retries the failed stage. The host never closes the window; the scripts do. Calls that need the
/// window while there is none do nothing. Main thread only.
/// </summary>
public class SLoading : SSingleton<SLoading>
{
    private const string PackageName = "loading";
    private const string DeleteEntry = "删除";

    private UiComponent? winLoading;
    private UiProgressBar? uiBarLoading;
    private UiProgressBar? barDownload;
    private UiText? uiTxtTips;
    public UiText? uiTxtVer;
    private UiList? lstUris;
    private UiComponent? ainLoading;
    private UiButton? btnOk;
    private UiLabel? winTip;
    private UiText? barDownloadTxtInfo;
    private float progress;
    private float maxProgress = 100;
    private int tipType;
    private const float M = 1048576;
    private const float K = 1024;

    /// <summary>The value the loading-step bar shows.</summary>
    internal float Progress => progress;

    /// <summary>The kind of the tip shown last: 1 root check, 2 download.</summary>
    internal int TipType => tipType;

    internal UiComponent? Window => winLoading;

    internal UiLabel? Tip => winTip;

    /// <summary>Opens the window (or shows it again with its bar and texts) with the bar at 0 of <paramref name="aMax"/>.</summary>
    public void Show(float aMax)
    {
        if (winLoading is null)
        {
            SSoundBgm.Inst.Play("start");
            UiPackages.Add(PackageName);
            UiComponent window = UiPackages.Create(PackageName, "winLoading")
                ?? throw new InvalidOperationException("The UI package \"loading\" has no component \"winLoading\".");
            window.Visible = false;
            window.MakeFullScreen();
            uiBarLoading = window.GetChild<UiProgressBar>("barLoading");
            uiTxtTips = window.GetChild<UiText>("txtTips");
            uiTxtVer = window.GetChild<UiText>("txtVer");
            ainLoading = window.GetChild<UiComponent>("ainLoading");
            UiRoot.Instance.AddChild(window);
            winLoading = window;
        }
        else
        {
            setPartsVisible(true);
        }
        FlushVer();
        maxProgress = aMax;
        progress = 0;
        if (uiBarLoading is not null)
        {
            uiBarLoading.Value = 0;
            uiBarLoading.Max = maxProgress;
        }
        winLoading.Visible = true;
    }

    public void FlushVer()
    {
        if (uiTxtVer is not null)
            uiTxtVer.Text = SceneSingleton<SBootCtl>.Inst.pkgVersion;
    }

    /// <summary>Shows the value, capped at the maximum; the bar follows down as well as up.</summary>
    public void Set(float aValue)
    {
        progress = aValue > maxProgress ? maxProgress : aValue;
        if (uiBarLoading is not null)
            uiBarLoading.Value = progress;
    }

    /// <summary>Fills the bar to its maximum by <paramref name="aStep"/> a frame; at once when it is full.</summary>
    public async Task ToEnd(float aStep)
    {
        while (progress < maxProgress)
        {
            Set(Math.Min(progress + aStep, maxProgress));
            await Frames.EndOfFrame();
        }
    }

    /// <summary>The download bar: its maximum is taken on the first call; a later maximum of 0 hides it.</summary>
    public void SetDownloadProgress(long aFinish, long aMax)
    {
        if (barDownload is null)
        {
            barDownload = winLoading?.GetChild<UiProgressBar>("barDownload");
            if (barDownload is null)
                return;
            barDownload.Visible = true;
            barDownload.Max = aMax;
            barDownloadTxtInfo = barDownload.GetChild<UiText>("txtInfo");
        }
        else if (aMax == 0)
        {
            barDownload.Visible = false;
        }
        barDownload.Value = aFinish;
        if (barDownloadTxtInfo is not null)
            barDownloadTxtInfo.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", fmtSize(aFinish), fmtSize(aMax));
    }

    /// <summary>Shows the tip whose button retries the stage of <paramref name="aType"/>; one tip serves both kinds.</summary>
    public void ShowTip(int aType)
    {
        tipType = aType;
        if (winTip is { IsDisposed: false })
        {
            winTip.Visible = true;
            UiRoot.Instance.AddChildAt(winTip, 99);
            return;
        }
        // The window may have been closed meanwhile, and its package with it.
        UiPackages.Add(PackageName);
        winTip = UiPackages.Create<UiLabel>(PackageName, "winTip")
            ?? throw new InvalidOperationException("The UI package \"loading\" has no component \"winTip\".");
        winTip.Center();
        btnOk = winTip.GetChild<UiButton>("btnOk");
        btnOk?.OnClick.Add(onClickBtnOk);
        UiRoot.Instance.AddChild(winTip);
    }

    /// <summary>Leaves the window showing without its bar, texts and animation.</summary>
    public void ToHall() => setPartsVisible(false);

    /// <summary>Closes the window for good and stops the music; a later <see cref="Show"/> builds a new one. The tip stays.</summary>
    public void Hide()
    {
        if (winLoading is not null)
        {
            winLoading.Visible = false;
            winLoading.Dispose();
        }
        UiPackages.Remove(PackageName);
        winLoading = null;
        uiBarLoading = null;
        barDownload = null;
        barDownloadTxtInfo = null;
        uiTxtTips = null;
        uiTxtVer = null;
        ainLoading = null;
        lstUris = null;
        SSoundBgm.Inst.Stop();
    }

    /// <summary>The developer server list: one item per server with a usable address, in file order, then "删除".</summary>
    public void ShowUris(PbRootCfgs aData)
    {
        ArgumentNullException.ThrowIfNull(aData);
        lstUris = winLoading?.GetChild<UiList>("lstUris");
        if (lstUris is null)
            return;
        lstUris.Visible = true;
        lstUris.OnClickItem.Set(lstUrisClickOne);
        foreach (var (key, cfg) in aData.Cfgs)
        {
            // The delete entry of the file is listed (it acts as the list's own); a server without a usable address is not.
            if (key == DeleteEntry || SDev.IsServerUri(cfg.Uri))
                addUriItem(lstUris, key);
        }
        addUriItem(lstUris, DeleteEntry);
    }

    private static void addUriItem(UiList list, string text)
    {
        if (list.AddItemFromPool() is UiLabel item)
            item.Text = text;
    }

    private void onClickBtnOk()
    {
        if (winTip is not null)
            winTip.Visible = false;
        SceneSingleton<SBootCtl>.Inst.Retry(tipType);
    }

    private void lstUrisClickOne(UiEvent e)
    {
        if (e.Data is not UiLabel item)
            return;
        if (lstUris is not null)
            lstUris.Visible = false;
        SceneSingleton<SBootCtl>.Inst.ChooseUri(item.Text);
    }

    private void setPartsVisible(bool aVisible)
    {
        foreach (var part in new UiObject?[] { uiBarLoading, uiTxtTips, uiTxtVer, ainLoading })
            if (part is not null)
                part.Visible = aVisible;
    }

    private static string fmtSize(long aSize)
    {
        if (aSize > M)
            return string.Format(CultureInfo.InvariantCulture, "{0:N2}M", (float)aSize / M);
        if (aSize > K)
            return string.Format(CultureInfo.InvariantCulture, "{0:N2}K", (float)aSize / K);
        return string.Format(CultureInfo.InvariantCulture, "{0}B", aSize);
    }
}

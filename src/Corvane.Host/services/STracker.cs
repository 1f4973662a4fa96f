/*
 * Event and id calls run the same steps in order: test the in-memory switch, write a debug line,
 * pass the attribution id on through checkAdjust, then forward to SFirebase, so the id goes out
 * ahead of the data. SetUser differs in reaching SAdjust before the test. onInit loads the switch
 * from Settings; SetTrackEnabled changes it later, tells SFirebase and stores it through save.
 */
using Corvane.Common;
using Corvane.Engine;
using Corvane.Exts;
using Corvane.Logging;

namespace SGame;

/// <summary>
/// The analytics facade: records events and ids while the user's tracking switch is on, refreshing the
/// attribution id as a user property on every call. The switch is kept in the settings under "sTrackerEnabled".
/// </summary>
public sealed class STracker : SSingleton<STracker>
{
    private static readonly Logger logger = LogManager.GetLogger("STracker");

    private readonly string saveName;
    private bool enabled;

    public STracker()
    {
        enabled = true;
        saveName = "sTrackerEnabled";
    }

    protected override void onInit()
    {
        // An absent key leaves tracking on without touching the collection switch.
        if (Settings.HasKey(saveName))
        {
            // Only a stored 1 turns tracking on; 0 or any other number turns it off.
            enabled = Settings.GetInt(saveName) == 1;
            SFirebase.Instance.SetTrackEnabled(enabled);
        }
        logger.InfoFormat("enabled:{0}", enabled);
    }

    public bool IsEnabled() => enabled;

    public void SetTrackEnabled(bool enabled)
    {
        // The field is set before save runs, because save writes the field and takes no argument.
        this.enabled = enabled;
        logger.DebugFormat("SetTrackEnabled:{0}", enabled);
        SFirebase.Instance.SetTrackEnabled(enabled);
        save();
    }

    public void LogEvent(string evtName)
    {
        if (!enabled) return;
        logger.Debug(evtName);
        checkAdjust();
        SFirebase.Instance.LogEvent(evtName);
    }

    public void LogEventStep(string evtName, int value)
    {
        if (!enabled) return;
        logger.DebugFormat("LogEventStep[{0}]: {1}", evtName, value);
        checkAdjust();
        SFirebase.Instance.LogEvent(evtName, "step", value);
    }

    public void LogEventInt(string evtName, string paramName, int value)
    {
        // StartParamEvent sees the value only as an object for its debug line; the typed value is
        // passed on here, so its own type decides which SFirebase overload is called.
        if (!StartParamEvent(evtName, paramName, value)) return;
        SFirebase.Instance.LogEvent(evtName, paramName, value);
    }

    public void LogEventStr(string evtName, string paramName, string value)
    {
        if (!StartParamEvent(evtName, paramName, value)) return;
        SFirebase.Instance.LogEvent(evtName, paramName, value);
    }

    public void LogEventDouble(string evtName, string paramName, double value)
    {
        if (!StartParamEvent(evtName, paramName, value)) return;
        SFirebase.Instance.LogEvent(evtName, paramName, value);
    }

    public void SetAccount(string accountUid)
    {
        // An account given while the switch is off is dropped, not kept, so it must be given again
        // once tracking is on.
        if (!enabled) return;
        logger.DebugFormat("SetAccount:{0}", accountUid);
        checkAdjust();
        SFirebase.Instance.SetAccount(accountUid);
    }

    public void SetUser(int serverUid, int userUid)
    {
        // The invariant culture keeps the text the same under any regional setting: SetUser(3,
        // 1001) gives s3 and u1001.
        string s = "s" + serverUid.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string u = "u" + userUid.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The attribution service gets the ids whatever the switch says.
        SAdjust.Instance.AddSessionPartnerParams("PlayerUid", u);
        SAdjust.Instance.AddSessionPartnerParams("ServerUid", s);
        if (!enabled) return;
        logger.DebugFormat("SetUser:{0},{1}", serverUid, userUid);
        checkAdjust();
        SFirebase.Instance.SetUserProperty("serverUid", s);
        SFirebase.Instance.SetUserProperty("userUid", u);
    }

    // The three one-parameter forms share one debug text.
    private bool StartParamEvent(string evtName, string paramName, object value)
    {
        if (!enabled) return false;
        logger.DebugFormat("LogEventDouble[{0}]: {1}={2}", evtName, paramName, value);
        checkAdjust();
        return true;
    }

    private void checkAdjust()
    {
        string id = SAdjust.Instance.GetAdid();
        // An empty id only skips the property; the caller still sends its event.
        if (id.Length == 0) return;
        logger.DebugFormat("SetAdjust:{0}", id);
        SFirebase.Instance.SetAdjust(id);
    }

    private void save()
    {
        Settings.SetInt(saveName, enabled ? 1 : 0);
        Settings.Save();
    }
}

namespace SGame;

/// <summary>
/// The loading steps the loading window shows: 1 to 13 from the boot controller, 14 to 18 from the Lua host.
/// The numbers follow the order the steps were added, not the order they run in (1, 5, 2, 3, 4, 6).
/// </summary>
public class ELoading
{
    public const int AdjustInit = 1;
    public const int ServicesCoreInit = 2;
    public const int FacebookInit = 3;
    public const int GooglePlayInit = 4;
    public const int FirebaseInit = 5;
    public const int CheckHostsBegin = 6;
    public const int LoadManifest = 7;
    public const int CheckUpdateBegin = 8;
    public const int CheckUpdateEnd = 9;
    public const int UpdateBegin = 10;
    public const int UpdateEnd = 11;
    public const int BeginBundle = 12;
    public const int SceneToMain = 13;
    public const int LuaAddBuildJson = 14;
    public const int LuaAddBuildSqlite3 = 15;
    public const int LuaLoadCode = 16;
    public const int LuaAddLoader = 17;
    public const int LuaRun = 18;
}

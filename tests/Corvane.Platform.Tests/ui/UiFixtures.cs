/*
 * Holds two UI packages as XML text and writes them where a headless engine looks for packages, so
 * that UI tests can load them by name. WriteSamples passes both constants to Write, which puts
 * each under the engine's resources folder as UI/name.xml. A test has to write the files before it
 * calls UiPackages.Add, because adding a package that has no file fails.
 */
using Corvane.Engine;

namespace Corvane.Tests.Ui;

/// <summary>Small sample packages in the shape of the boot's "loadBasics" and "loading".</summary>
internal static class UiFixtures
{
    /// <summary>
    /// The winTip component of the other package refers to this button as "loadBasics/btnBlue", so
    /// renaming the file or the component breaks that reference. Tests also read its width of 120
    /// and its sound.
    /// </summary>
    public const string LoadBasics = """
        <package>
          <component name="btnBlue" kind="button" width="120" height="40" sound="Audios/click">
            <rect name="bg" width="120" height="40" fill="#2060C0"/>
            <text name="title" width="120" height="40" align="center"/>
          </component>
        </package>
        """;

    /// <summary>
    /// Tests depend on these numbers and on the order of the children. For example, barLoading has
    /// no max, which tests read back as 100, and uriItem's height of 40 plus the list's gap of 10
    /// puts the rows at 0, 50 and 100.
    /// </summary>
    public const string Loading = """
        <package>
          <component name="winLoading" width="1280" height="720">
            <image name="bg" width="1280" height="720" src="Textures/loadingBg"/>
            <progress name="barLoading" x="140" y="640" width="1000" height="20">
              <rect name="bar" width="1000" height="20" fill="#40C040"/>
            </progress>
            <text name="txtTips" x="140" y="600" width="1000" height="30" align="center"/>
            <text name="txtVer" x="10" y="690" width="400" height="24" size="18" color="#FFFFFF80"/>
            <component name="ainLoading" x="600" y="300" width="80" height="80">
              <image name="frame" width="80" height="80" src="Textures/spinner"/>
            </component>
            <progress name="barDownload" x="140" y="670" width="1000" height="16" max="1" visible="false">
              <rect name="bar" width="1000" height="16"/>
              <text name="txtInfo" width="1000" height="16" size="12" align="right"/>
            </progress>
            <list name="lstUris" x="440" y="100" width="400" height="500" item="uriItem" gap="10" visible="false"/>
          </component>
          <component name="uriItem" kind="button" width="400" height="40">
            <rect name="bg" width="400" height="40" fill="#303030"/>
            <text name="title" width="400" height="40" align="center"/>
          </component>
          <component name="winTip" width="400" height="240">
            <rect name="bg" width="400" height="240" fill="#202020E0"/>
            <text name="title" x="20" y="20" width="360" height="120" align="center" text="网络异常"/>
            <use name="btnOk" component="loadBasics/btnBlue" x="140" y="170" title="OK"/>
          </component>
        </package>
        """;

    /// <summary>
    /// An existing file of the same name is overwritten, so a test can replace a package; the
    /// folder is created on first use, and creating it again does nothing.
    /// </summary>
    public static void Write(HeadlessEngine engine, string name, string xml)
    {
        string folder = Path.Combine(engine.ResourcesPath, "UI");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, name + ".xml"), xml);
    }

    public static void WriteSamples(HeadlessEngine engine)
    {
        Write(engine, "loadBasics", LoadBasics);
        Write(engine, "loading", Loading);
    }
}

/*
 * Checks how UI packages are read from XML and turned into object trees. The constructor writes
 * the sample packages into the engine's resources; a test then calls UiPackages.Add and builds
 * components by package and component name with UiPackages.Create. Errors show up at two moments:
 * a malformed structure is refused by Add, while bad values and unresolved references fail only in
 * Create. Other tests cover removal, host classes supplied through SetExtension, and the clearing
 * of packages and root when the engine restarts.
 */
using System.Xml.Linq;
using Corvane.Engine;
using Corvane.Ui;

namespace Corvane.Tests.Ui;

public sealed class UiPackageTests : IDisposable
{
    private readonly HeadlessEngine engine = new();

    /// <summary>
    /// Runs for each test after the engine field is set, so both sample files exist before a test
    /// adds them.
    /// </summary>
    public UiPackageTests() => UiFixtures.WriteSamples(engine);

    public void Dispose() => engine.Dispose();

    [Fact]
    public void ComponentsAreCreatedByNameWithTheirChildrenInOrder()
    {
        var package = UiPackages.Add("loading");
        // Adding a package that is already there hands back the same object instead of reading it
        // again.
        Assert.Same(package, UiPackages.Add("loading"));
        Assert.Equal(["winLoading", "uriItem", "winTip"], package.ComponentNames);

        var win = UiPackages.Create("loading", "winLoading")!;
        Assert.Equal(("winLoading", 1280f, 720f), (win.Name, win.Width, win.Height));
        Assert.Equal(["bg", "barLoading", "txtTips", "txtVer", "ainLoading", "barDownload", "lstUris"], win.Children.Select(c => c.Name));
        Assert.Equal("Textures/loadingBg", win.GetChild<UiImage>("bg")!.Source);
        var ver = win.GetChild<UiText>("txtVer")!;
        // The fixture's colour #FFFFFF80 carries alpha in its last two digits: hexadecimal 80 is
        // 128, so 128 / 255.
        Assert.Equal((10f, 690f, 18f, new UiColor(1, 1, 1, 128 / 255f)), (ver.X, ver.Y, ver.FontSize, ver.Color));
        // The fixture gives barLoading no max, so this checks the default.
        Assert.Equal(100, win.GetChild<UiProgressBar>("barLoading")!.Max);
        var download = win.GetChild<UiProgressBar>("barDownload")!;
        Assert.False(download.Visible);
        Assert.IsType<UiText>(download.GetChild("txtInfo"));
        // A component element without a kind becomes a plain UiComponent.
        Assert.IsType<UiComponent>(win.GetChild("ainLoading"));
        Assert.IsType<UiList>(win.GetChild("lstUris"));

        // Lookups by a wrong name or type give nothing; each creation is a new tree.
        Assert.Null(win.GetChild("nope"));
        Assert.Null(win.GetChild<UiProgressBar>("txtVer"));
        Assert.NotSame(win, UiPackages.Create("loading", "winLoading"));
        Assert.Null(UiPackages.Create("loading", "nope"));
        Assert.Null(UiPackages.Create("other", "winLoading"));
    }

    [Fact]
    public void AComponentCanBeCreatedAsALabelAndUsesComponentsOfOtherPackages()
    {
        UiPackages.Add("loading");
        // The winTip component uses a button of the loadBasics package. Adding "loading" alone
        // succeeds because such references are resolved only when a component is built, and that
        // is where it fails.
        Assert.Throws<InvalidOperationException>(() => UiPackages.Create<UiLabel>("loading", "winTip"));

        UiPackages.Add("loadBasics");
        // The fixture gives winTip no kind; the requested type makes it a label, whose Text comes
        // from the child named "title".
        var tip = UiPackages.Create<UiLabel>("loading", "winTip")!;
        Assert.Equal("网络异常", tip.Text);
        var ok = tip.GetChild<UiButton>("btnOk")!;
        // The use element supplies the position and the title, which passes through the button's
        // Text to its own title child. It sets no width, so the 120 of btnBlue remains.
        Assert.Equal(("OK", "OK", 140f, 170f, 120f), (ok.Text, ok.GetChild<UiText>("title")!.Text, ok.X, ok.Y, ok.Width));
        Assert.Equal("Audios/click", ok.Sound);
        Assert.IsType<UiButton>(UiPackages.Create("loadBasics", "btnBlue"));
    }

    [Fact]
    public void RemovingAPackageKeepsItsObjectsAndAddingMissingOnesFails()
    {
        UiPackages.Add("loading");
        var win = UiPackages.Create("loading", "winLoading")!;
        // Only the first removal finds the package and returns true. Objects built earlier stay
        // whole: win keeps its seven children, although new ones can no longer be created.
        Assert.True(UiPackages.Remove("loading"));
        Assert.False(UiPackages.IsAdded("loading"));
        Assert.False(UiPackages.Remove("loading"));
        Assert.Null(UiPackages.Create("loading", "winLoading"));
        Assert.Equal(7, win.NumChildren);

        Assert.Throws<FileNotFoundException>(() => UiPackages.Add("absent"));
        // A name containing path parts is refused as an argument, before it is treated as a
        // missing file.
        Assert.Throws<ArgumentException>(() => UiPackages.Add("../loading"));
        Assert.Throws<ArgumentException>(() => UiPackages.Add("sub/loading"));
    }

    [Theory]
    [InlineData("<package><component name='a'><spinner/></component></package>", "unknown element")]
    [InlineData("<package><component name='a'/><component name='a'/></package>", "defined twice")]
    [InlineData("<package><component/></package>", "needs a name")]
    [InlineData("<package><text name='a'/></package>", "only <component>")]
    [InlineData("<package><component name='a'><text><rect/></text></component></package>", "no children")]
    [InlineData("<package><component name='a'><use name='b'/></component></package>", "needs a component")]
    [InlineData("<ui><component name='a'/></ui>", "root element")]
    [InlineData("<package><component name='a'", "cannot be read as XML")]
    [InlineData("<!DOCTYPE package [<!ENTITY e 'x'>]><package/>", "cannot be read as XML")]
    public void MalformedPackagesAreRefusedWhenAdded(string xml, string message)
    {
        // The structure is checked while the package is added, so no component has to be created
        // to find these errors, and a refused package isn't left registered.
        UiFixtures.Write(engine, "bad", xml);
        var error = Assert.Throws<InvalidDataException>(() => UiPackages.Add("bad"));
        Assert.Contains(message, error.Message);
        Assert.False(UiPackages.IsAdded("bad"));
    }

    [Theory]
    [InlineData("<component name='a'><text x='left'/></component>", "bad value \"left\" for x")]
    [InlineData("<component name='a'><text align='middle'/></component>", "bad value \"middle\" for align")]
    [InlineData("<component name='a'><rect fill='red'/></component>", "bad value \"red\" for fill")]
    [InlineData("<component name='a' kind='slider'/>", "unknown kind")]
    [InlineData("<component name='a'><use component='a'/></component>", "nest too deeply")]
    public void BadValuesFailWhenTheComponentIsBuilt(string definition, string message)
    {
        // The structure of these packages is valid, so Add accepts them, and the values are read
        // only when the component is built. In the last row component a uses itself; a limit on
        // nesting depth turns that into an error instead of endless recursion.
        UiFixtures.Write(engine, "bad", "<package>" + definition + "</package>");
        UiPackages.Add("bad");
        var error = Assert.Throws<InvalidDataException>(() => UiPackages.Create("bad", "a"));
        Assert.Contains("UI package \"bad\"", error.Message);
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void AnExtensionBuildsTheComponentAsAHostClass()
    {
        UiFixtures.Write(engine, "ext", """
            <package>
              <component name="scroll" kind="progress" extension="scriptBar" max="50" value="20">
                <rect name="bar" width="200" height="10"/>
              </component>
            </package>
            """);
        UiPackages.Add("ext");
        // With no factory registered for "scriptBar" the extension attribute has no effect, and
        // the kind decides the class.
        Assert.IsType<UiProgressBar>(UiPackages.Create("ext", "scroll"));

        var table = new object();
        // The factory leaves an object in Data, and HostBar collects it during construction. Seen
        // therefore holds the table while Data is empty again.
        UiPackages.SetExtension("scriptBar", () => new HostBar { Data = table });
        var bar = Assert.IsType<HostBar>(UiPackages.Create("ext", "scroll"));
        Assert.Same(table, bar.Seen);
        Assert.Null(bar.Data);
        // The attributes still apply to the host class: 20 of 50 on a fill 200 wide gives 80.
        Assert.Equal((50, 20, 80f), (bar.Max, bar.Value, bar.GetChild("bar")!.Width));

        // Passing null removes the factory, and creation falls back to the class for the kind.
        UiPackages.SetExtension("scriptBar", null);
        Assert.IsNotType<HostBar>(UiPackages.Create("ext", "scroll"));
    }

    [Fact]
    public void TheUiBelongsToOneEngine()
    {
        UiPackages.Add("loading");
        UiRoot.Instance.AddChild(new UiObject());
        // A restart drops the added packages and empties the root, so nothing carries over from
        // one engine run to the next.
        engine.Restart();
        Assert.False(UiPackages.IsAdded("loading"));
        Assert.Equal(0, UiRoot.Instance.NumChildren);
    }

    /// <summary>Takes what its creator left in the data slot before the toolkit builds it, as a script-bound bar does.</summary>
    private sealed class HostBar : UiProgressBar
    {
        public object? Seen { get; private set; }

        /// <summary>
        /// Data must be taken before the base call, which builds the children and applies max and
        /// value; clearing the slot leaves it free for later use.
        /// </summary>
        public override void ConstructFromXML(XElement xml)
        {
            Seen = Data;
            Data = null;
            base.ConstructFromXML(xml);
        }
    }
}

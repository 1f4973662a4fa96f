using System.Xml;
using System.Xml.Linq;
using Corvane.Engine;

namespace Corvane.Ui;

/// <summary>
/// UI packages: XML files "Resources/UI/NAME.xml", added and removed by name, each holding named component
/// definitions from which UI objects are created.
/// <code>
/// &lt;package&gt;
///   &lt;component name="winTip" kind="label" width="400" height="240"&gt;       a definition (top level only)
///     &lt;rect name="bg" width="400" height="240" fill="#202020E0"/&gt;
///     &lt;text name="title" x="20" y="20" width="360" height="120" size="20" align="center" text="..."/&gt;
///     &lt;use name="btnOk" component="loadBasics/btnBlue" x="150" y="170" title="OK"/&gt;
///   &lt;/component&gt;
///   &lt;component name="btnBlue" kind="button" width="100" height="40" sound="Audios/click"&gt; ... &lt;/component&gt;
/// &lt;/package&gt;
/// </code>
/// Elements: <c>component</c> (attribute <c>kind</c>: component, label, button, progress or list), or the kinds
/// as tags: <c>label</c>, <c>button</c>, <c>progress</c>, <c>list</c>, all with child elements; the leaves
/// <c>text</c>, <c>input</c>, <c>image</c>, <c>rect</c>; <c>use</c>, an instance of the definition named by
/// <c>component</c> ("name" in the same package, "package/name" in another added one), whose other attributes
/// override the definition's. A component element with <c>extension="NAME"</c> is made by the factory set with
/// <see cref="SetExtension"/> (else by its kind) and then built by its <see cref="UiComponent.ConstructFromXML"/>.
/// Attributes, all optional: every element <c>name x y width height visible enabled alpha</c>; text and input
/// <c>text color size align</c> (left, center, right); input <c>maxLength password editable</c>; image
/// <c>src color</c>; rect <c>fill line lineWidth</c>; label and button <c>title icon</c> (shown by the children
/// "title" and "icon"); button <c>sound</c>; progress <c>value max</c> (the child "bar" is the filled part);
/// list <c>item</c> (the item template, as for use), <c>layout</c> (column, row), <c>gap</c>. Colours are
/// "#RRGGBB" or "#RRGGBBAA", numbers use a point, booleans are true/false or 1/0.
/// </summary>
public static class UiPackages
{
    public const string Folder = "UI";

    /// <summary>Loads the package, or returns it when it is already added.</summary>
    /// <exception cref="FileNotFoundException">There is no such file.</exception>
    /// <exception cref="InvalidDataException">The file is not a well-formed package.</exception>
    public static UiPackageFile Add(string name)
    {
        CheckName(name);
        var packages = UiContext.Current.Packages;
        if (packages.TryGetValue(name, out var added)) return added;
        var file = Resources.Find(Folder + "/" + name, [".xml"])
            ?? throw new FileNotFoundException($"UI package \"{name}\" was not found.", name + ".xml");
        var package = new UiPackageFile(name, Load(name, file.ReadBytes()));
        packages.Add(name, package);
        return package;
    }

    /// <summary>Forgets the package; objects made from it stay as they are.</summary>
    public static bool Remove(string name) => UiContext.Current.Packages.Remove(name);

    public static bool IsAdded(string name) => UiContext.Current.Packages.ContainsKey(name);

    public static UiPackageFile? Get(string name) => UiContext.Current.Packages.GetValueOrDefault(name);

    /// <summary>
    /// A new object of the component definition, of the class its extension or kind names; null when the
    /// package is not added or has no such component.
    /// </summary>
    public static UiComponent? Create(string package, string component) =>
        Get(package)?.Find(component) is { } definition ? UiBuilder.Instantiate(definition) : null;

    /// <summary>As <see cref="Create(string, string)"/>, but the object is a new <typeparamref name="T"/> built from the definition.</summary>
    public static T? Create<T>(string package, string component) where T : UiComponent, new() =>
        Get(package)?.Find(component) is { } definition ? (T)UiBuilder.Instantiate(definition, static () => new T()) : null;

    /// <summary>Sets the factory of the XML extension name; null removes it.</summary>
    public static void SetExtension(string extension, Func<UiComponent>? factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(extension);
        var extensions = UiContext.Current.Extensions;
        if (factory is null) extensions.Remove(extension);
        else extensions[extension] = factory;
    }

    private static void CheckName(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.IndexOfAny(['/', '\\', '\0']) >= 0 || name is "." or "..")
            throw new ArgumentException($"\"{name}\" is not a package name.", nameof(name));
    }

    /// <summary>The deepest element nesting a package may have; its components cannot nest deeper than 32 anyway.</summary>
    public const int MaxXmlDepth = 64;

    private static XDocument Load(string name, byte[] bytes)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        try
        {
            // A first pass measures the nesting: building a tree 100,000 deep takes minutes, and walking it the stack.
            using (var scan = XmlReader.Create(new MemoryStream(bytes, writable: false), settings))
                while (scan.Read())
                    if (scan.Depth > MaxXmlDepth)
                        throw new InvalidDataException($"UI package \"{name}\" nests its elements more than {MaxXmlDepth} deep.");
            using var reader = XmlReader.Create(new MemoryStream(bytes, writable: false), settings);
            return XDocument.Load(reader);
        }
        catch (XmlException error)
        {
            throw new InvalidDataException($"UI package \"{name}\" cannot be read as XML: {error.Message}", error);
        }
    }
}

/// <summary>An added package: its component definitions by name.</summary>
public sealed class UiPackageFile
{
    private readonly Dictionary<string, XElement> components = new(StringComparer.Ordinal);

    internal UiPackageFile(string name, XDocument document)
    {
        Name = name;
        document.AddAnnotation(this);
        var root = document.Root!;
        if (root.Name.LocalName != "package") throw UiXml.Error(root, "the root element must be <package>.");
        foreach (var definition in root.Elements())
        {
            if (definition.Name.LocalName != "component") throw UiXml.Error(definition, "only <component> definitions may stand at the top.");
            string? id = UiXml.Text(definition, "name");
            if (string.IsNullOrEmpty(id)) throw UiXml.Error(definition, "a definition needs a name.");
            if (!components.TryAdd(id, definition)) throw UiXml.Error(definition, $"\"{id}\" is defined twice.");
            UiBuilder.Check(definition);
        }
    }

    public string Name { get; }

    public IReadOnlyCollection<string> ComponentNames => components.Keys;

    public bool Has(string component) => components.ContainsKey(component);

    internal XElement? Find(string component) => components.GetValueOrDefault(component);
}

/// <summary>Turns package elements into objects.</summary>
internal static class UiBuilder
{
    private const int MaxDepth = 32;

    /// <summary>The most objects one creation builds: definitions that each use the next twice double at every level.</summary>
    internal const int MaxObjects = 100_000;

    private static readonly Dictionary<string, Func<UiComponent>> Kinds = new()
    {
        ["component"] = static () => new UiComponent(),
        ["label"] = static () => new UiLabel(),
        ["button"] = static () => new UiButton(),
        ["progress"] = static () => new UiProgressBar(),
        ["list"] = static () => new UiList(),
    };

    private static readonly Dictionary<string, Func<UiObject>> Leaves = new()
    {
        ["text"] = static () => new UiText(),
        ["input"] = static () => new UiTextInput(),
        ["image"] = static () => new UiImage(),
        ["rect"] = static () => new UiRect(),
    };

    [ThreadStatic]
    private static int depth;

    [ThreadStatic]
    private static int built;

    public static UiObject Build(XElement element)
    {
        if (++built > MaxObjects) throw UiXml.Error(element, $"one component makes more than {MaxObjects} objects.");
        string tag = element.Name.LocalName;
        if (Leaves.TryGetValue(tag, out var leaf))
        {
            var obj = leaf();
            obj.ReadAttributes(element);
            return obj;
        }
        if (tag == "use")
        {
            var instance = Instantiate(Resolve(UiXml.Text(element, "component")!, UiXml.PackageOf(element)?.Name ?? ""));
            instance.ReadAttributes(element);
            return instance;
        }
        return Instantiate(element);
    }

    /// <summary>Makes the object for a component element (by extension, kind or <paramref name="make"/>) and builds it.</summary>
    public static UiComponent Instantiate(XElement element, Func<UiComponent>? make = null)
    {
        var component = (make ?? Factory(element))() ?? throw UiXml.Error(element, "the extension factory made no object.");
        if (depth >= MaxDepth) throw UiXml.Error(element, "components nest too deeply; does one use itself?");
        if (depth == 0) built = 1;
        depth++;
        try
        {
            component.ConstructFromXML(element);
        }
        finally
        {
            depth--;
        }
        return component;
    }

    /// <summary>The definition named "name" (in <paramref name="ownPackage"/>) or "package/name".</summary>
    public static XElement Resolve(string reference, string ownPackage)
    {
        int slash = reference.IndexOf('/');
        string package = slash < 0 ? ownPackage : reference[..slash];
        string name = reference[(slash + 1)..];
        if (UiPackages.Get(package) is not { } file) throw new InvalidOperationException($"UI package \"{package}\" is not added (needed for \"{reference}\").");
        return file.Find(name) ?? throw new InvalidOperationException($"UI package \"{package}\" has no component \"{name}\".");
    }

    /// <summary>Refuses unknown elements, leaves with children and references without a target.</summary>
    public static void Check(XElement element)
    {
        foreach (var child in element.Elements())
        {
            string tag = child.Name.LocalName;
            if (Leaves.ContainsKey(tag) || tag == "use")
            {
                if (child.HasElements) throw UiXml.Error(child, "this element takes no children.");
                if (tag == "use" && string.IsNullOrEmpty(UiXml.Text(child, "component"))) throw UiXml.Error(child, "<use> needs a component.");
            }
            else if (Kinds.ContainsKey(tag)) Check(child);
            else throw UiXml.Error(child, "unknown element.");
        }
    }

    private static Func<UiComponent> Factory(XElement element)
    {
        if (UiXml.Text(element, "extension") is { } extension && UiContext.Current.Extensions.TryGetValue(extension, out var factory))
            return factory;
        string tag = element.Name.LocalName;
        string kind = tag == "component" ? UiXml.Text(element, "kind") ?? tag : tag;
        return Kinds.TryGetValue(kind, out var make) ? make : throw UiXml.Error(element, $"unknown kind \"{kind}\".");
    }
}

using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Corvane.Bundles;

/// <summary>
/// The bundle manifest: a decimal version text and the bundles in order. Its file, "manifest.dat", is UTF-8 JSON:
/// <c>{"version": "7", "bundles": [{"name": "code", "fileName": "code_....bundle", "size": 1234, "md5": "..."}]}</c>.
/// Unknown members are ignored; everything named here is required.
/// </summary>
public sealed class BundleManifest
{
    public const string FileName = "manifest.dat";

    private static readonly UTF8Encoding Utf8 = new(false);
    private readonly Dictionary<string, BundleInfo> byName;

    /// <exception cref="ArgumentException">A version that is not a decimal 32-bit integer, or two bundles with one name or one file name.</exception>
    public BundleManifest(string version, IEnumerable<BundleInfo> bundles)
    {
        ArgumentNullException.ThrowIfNull(version);
        ArgumentNullException.ThrowIfNull(bundles);
        if (!IsVersionText(version))
            throw new ArgumentException($"The manifest version \"{version}\" is not a decimal 32-bit integer.");
        Version = version;
        Bundles = bundles.ToArray();
        byName = new Dictionary<string, BundleInfo>(StringComparer.Ordinal);
        // File names are compared without case, as they would collide on a case-insensitive file system.
        var fileNames = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var bundle in Bundles)
        {
            ArgumentNullException.ThrowIfNull(bundle, nameof(bundles));
            if (!byName.TryAdd(bundle.Name, bundle))
                throw new ArgumentException($"The manifest names the bundle \"{bundle.Name}\" twice.");
            if (!fileNames.Add(bundle.FileName))
                throw new ArgumentException($"The manifest names the bundle file \"{bundle.FileName}\" twice.");
        }
    }

    /// <summary>The version, a text holding a decimal integer.</summary>
    public string Version { get; }

    /// <summary>The version as a number.</summary>
    public int VersionNumber => int.Parse(Version, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    public IReadOnlyList<BundleInfo> Bundles { get; }

    public BundleInfo? GetBundleInfo(string name) => byName.GetValueOrDefault(name);

    public bool Contains(string name) => byName.ContainsKey(name);

    /// <summary>An optional "-" and decimal digits that fit a 32-bit integer.</summary>
    public static bool IsVersionText(string? version)
    {
        if (version is null)
            return false;
        var digits = version.AsSpan(version.StartsWith('-') ? 1 : 0);
        return digits.Length > 0 && !digits.ContainsAnyExceptInRange('0', '9')
            && int.TryParse(version, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);
    }

    /// <summary>The largest manifest file read: the root reply that brings a manifest is bounded the same.</summary>
    public const long MaxFileBytes = Corvane.Web.WebCall.DefaultMaxBodyBytes;

    /// <summary>Reads the manifest file at the path.</summary>
    /// <exception cref="FormatException">The file is not a valid manifest (or is too large to be one); the message names the fault.</exception>
    public static BundleManifest Load(string path)
    {
        // A damaged file of gigabytes would otherwise be read whole into one string, which fails with no way back.
        long length = new FileInfo(path).Length;
        if (length > MaxFileBytes)
            throw new FormatException($"The manifest file is {length} bytes, more than {MaxFileBytes}.");
        return Parse(File.ReadAllText(path, Utf8));
    }

    /// <exception cref="FormatException">The text is not a valid manifest; the message names the fault.</exception>
    public static BundleManifest Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            using var document = JsonDocument.Parse(text.TrimStart('\uFEFF'));
            var root = document.RootElement;
            string version = ReadString(root, "version", "the manifest");
            var bundles = new List<BundleInfo>();
            foreach (var entry in ReadMember(root, "bundles", JsonValueKind.Array, "the manifest").EnumerateArray())
            {
                string where = $"bundle {bundles.Count + 1}";
                if (entry.ValueKind != JsonValueKind.Object)
                    throw new FormatException($"Manifest: {where} is not an object.");
                var size = ReadMember(entry, "size", JsonValueKind.Number, where);
                if (!size.TryGetInt64(out long fileSize))
                    throw new FormatException($"Manifest: the size of {where} is not an integer.");
                bundles.Add(new BundleInfo(ReadString(entry, "name", where), ReadString(entry, "fileName", where), fileSize, ReadString(entry, "md5", where)));
            }
            return new BundleManifest(version, bundles);
        }
        catch (JsonException error)
        {
            throw new FormatException("Manifest: the text is not valid JSON: " + error.Message, error);
        }
        catch (ArgumentException error)
        {
            throw new FormatException("Manifest: " + error.Message, error);
        }
    }

    /// <summary>The manifest as indented JSON with "\n" line ends; the same manifest always gives the same text.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            writer.WriteStartObject();
            writer.WriteString("version", Version);
            writer.WriteStartArray("bundles");
            foreach (var bundle in Bundles)
            {
                writer.WriteStartObject();
                writer.WriteString("name", bundle.Name);
                writer.WriteString("fileName", bundle.FileName);
                writer.WriteNumber("size", bundle.FileSize);
                writer.WriteString("md5", bundle.Md5);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return Utf8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>Writes the JSON to the path through a temporary file, so a reader never sees half a manifest.</summary>
    public void Save(string path)
    {
        string temporary = path + ".tmp";
        File.WriteAllText(temporary, ToJson(), Utf8);
        File.Move(temporary, path, overwrite: true);
    }

    private static JsonElement ReadMember(JsonElement owner, string name, JsonValueKind kind, string where)
    {
        if (owner.ValueKind != JsonValueKind.Object)
            throw new FormatException($"Manifest: {where} is not an object.");
        if (!owner.TryGetProperty(name, out var value) || value.ValueKind != kind)
            throw new FormatException($"Manifest: {where} has no {kind.ToString().ToLowerInvariant()} \"{name}\".");
        return value;
    }

    private static string ReadString(JsonElement owner, string name, string where) =>
        ReadMember(owner, name, JsonValueKind.String, where).GetString()!;
}

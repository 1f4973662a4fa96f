using Corvane.Common;
using Google.Protobuf;
using Quellmark.Pbs;

namespace SGame;

/// <summary>
/// The developer file "dev.pdb" in the persistent data folder (beside the storage folders, so one file serves
/// both): a serialised server list. While it is there every start lets the tester choose the root server.
/// The file is outside input: its entries are only display names and server addresses.
/// </summary>
public class SDev : SSingleton<SDev>
{
    private const string devName = "dev.pdb";

    /// <summary>The server list read by <see cref="CheckDev"/>; null before that and after <see cref="Clear"/>.</summary>
    public PbRootCfgs? data;

    private readonly string filePath;

    public SDev()
    {
        filePath = SStorage.Inst.mainPath + devName;
    }

    /// <summary>
    /// True when the developer file is there, not empty and readable; its server list is then shown. A file
    /// that is not a server list starts the game normally and is left as it is.
    /// </summary>
    public bool CheckDev()
    {
        if (SIO.Inst.LoadFile(filePath) is not { } bytes)
            return false;
        try
        {
            data = SPbParser.Parse<PbRootCfgs>(bytes);
        }
        catch (InvalidProtocolBufferException)
        {
            return false;
        }
        SLoading.Instance.ShowUris(data);
        return true;
    }

    /// <summary>Writes a non-empty text as the developer file of the next start; an empty one changes nothing.</summary>
    public void Save(string? aData)
    {
        if (string.IsNullOrEmpty(aData))
            return;
        SIO.Inst.SaveString(filePath, aData);
    }

    public void Clear()
    {
        data = null;
        SIO.Inst.DeleteFile(filePath);
    }

    /// <summary>
    /// The address of a developer server: an absolute http or https address. Anything else (a path, a file
    /// address, malformed text) is no server; the root check appends "api/root/check" to it.
    /// </summary>
    public static bool IsServerUri(string? aUri) =>
        Uri.TryCreate(aUri, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);
}

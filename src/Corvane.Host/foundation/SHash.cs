using System.Security.Cryptography;
using System.Text;
using Corvane.Lua;

namespace Corvane.Common;

/// <summary>Digests as lower-case hexadecimal text. Holds nothing; the constructor exists for the scripts.</summary>
public class SHash
{
    /// <summary>MD5 applied <paramref name="aTime"/> times, each pass on the lower-case hex of the one before.</summary>
    public static string Md5StrLower(string aData, int aTime)
    {
        ArgumentNullException.ThrowIfNull(aData);
        for (int i = 0; i < aTime; i++)
            aData = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(aData)));
        return aData;
    }

    /// <summary>MD5 applied <paramref name="aTime"/> times, each pass on the upper-case hex of the one before; lower-cased at the end.</summary>
    public static string Md5String(string aData, int aTime)
    {
        ArgumentNullException.ThrowIfNull(aData);
        for (int i = 0; i < aTime; i++)
            aData = Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(aData)));
        return aData.ToLowerInvariant();
    }

    /// <summary>MD5 applied <paramref name="aTime"/> times to the raw digest of the pass before; hex of the last.</summary>
    public static string Md5(byte[] aData, int aTime)
    {
        ArgumentNullException.ThrowIfNull(aData);
        for (int i = 0; i < aTime; i++)
            aData = MD5.HashData(aData);
        return Convert.ToHexStringLower(aData);
    }

    /// <summary>HMAC-SHA1 of the bytes keyed with the UTF-8 bytes of <paramref name="aKey"/>.</summary>
    public static string GetHmacSha1(byte[] aBuffer, string aKey)
    {
        ArgumentNullException.ThrowIfNull(aBuffer);
        ArgumentNullException.ThrowIfNull(aKey);
        return Convert.ToHexStringLower(HMACSHA1.HashData(Encoding.UTF8.GetBytes(aKey), aBuffer));
    }

    /// <summary>HMAC-SHA1 of the UTF-8 bytes of the text.</summary>
    public static string GetHmacSha1(string aData, string aKey)
    {
        ArgumentNullException.ThrowIfNull(aData);
        return GetHmacSha1(Encoding.UTF8.GetBytes(aData), aKey);
    }

    public static string GetFileSha1(string aFilePath)
    {
        using FileStream stream = File.OpenRead(ScriptFiles.CheckRead(aFilePath));
        return Convert.ToHexStringLower(SHA1.HashData(stream));
    }

    public static string GetFileMd5(string aFilePath)
    {
        using FileStream stream = File.OpenRead(ScriptFiles.CheckRead(aFilePath));
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }
}

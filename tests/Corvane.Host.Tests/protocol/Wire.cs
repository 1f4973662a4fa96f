using Google.Protobuf;

namespace Corvane.Tests.Protocol;

/// <summary>Wire bytes as hex text, the way packet dumps show them ("08 01 12 03").</summary>
internal static class Wire
{
    public static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    public static string Hex(byte[] bytes) => string.Join(" ", bytes.Select(b => b.ToString("X2")));

    public static string Hex(IMessage message) => Hex(message.ToByteArray());

    /// <summary>Hex of the UTF-8 bytes of a text, for building expected dumps.</summary>
    public static string Utf8(string text) => Hex(System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>A 40-character lower-case hex text, the form of the sign keys.</summary>
    public static string Key(char first) =>
        new(Enumerable.Range(0, 40).Select(i => "0123456789abcdef"[(first + i) % 16]).ToArray());
}

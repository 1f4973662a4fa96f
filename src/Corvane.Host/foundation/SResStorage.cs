using Corvane.Engine;

namespace Corvane.Common;

/// <summary>
/// The built-in resources. Its own <see cref="LoadFile"/> and <see cref="LoadString"/> read text assets by name with
/// the resource loader; the base's file operations, reached through the base class, work on the root path.
/// </summary>
public sealed class SResStorage : SIoCommon<SResStorage>
{
    public new byte[] LoadFile(string aName) => Builtin(aName).Bytes;

    public new string LoadString(string aName) => Builtin(aName).Text;

    protected override void onInit() => rootPath = App.DataPath + "/Resources/";

    internal static TextAsset Builtin(string aName) =>
        Resources.LoadText(aName) ?? throw new FileNotFoundException($"Built-in text asset \"{aName}\" does not exist.", aName);
}

using System.Xml.Linq;
using Corvane.Binding;
using Corvane.Lua;

namespace Corvane.Ui;

/// <summary>
/// A progress bar that scripts extend. Its creator (an extension factory set by the scripts) may put a script
/// table into <see cref="UiObject.Data"/>; when the toolkit builds the bar, the table's "OnBind" gets the bar.
/// </summary>
public class GLuaScrollBar : UiProgressBar, IScriptExtendable
{
    /// <summary>A slot for the scripts; the bar never reads it.</summary>
    public object? luaClass;

    /// <summary>This object's metatable on the script side, fetched on first request.</summary>
    protected LuaTable? metatable;

    public override void ConstructFromXML(XElement xml)
    {
        // The slot is consumed whatever it held.
        var table = Data as LuaTable;
        Data = null;
        base.ConstructFromXML(xml);
        if (table is null) return;
        try
        {
            // An OnBind that is not a function fails like one that raises.
            table.Get<Action<GLuaScrollBar>?>("OnBind")?.Invoke(this);
        }
        catch (Exception)
        {
            // The script's own failure; the bar stays built.
        }
    }

    public virtual object? GetMetatable()
    {
        if (metatable is not null) return metatable;
        // Read through the interpreter's API: scripts have no debug.getmetatable.
        metatable = LuaEnvironment.Shared.MetatableOf(this);
        return metatable;
    }

    public override void Dispose()
    {
        base.Dispose();
        metatable?.Dispose();
        metatable = null;
    }
}

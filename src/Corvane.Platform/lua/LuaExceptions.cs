namespace Corvane.Lua;

/// <summary>A Lua error seen from C#: the Lua message and, where one was taken, the Lua traceback.</summary>
public class LuaScriptException : Exception
{
    public LuaScriptException(string message, string? luaTraceback = null, Exception? inner = null)
        : base(message, inner) => LuaTraceback = luaTraceback;

    /// <summary>The Lua stack at the point of the error ("stack traceback: ..."), or null.</summary>
    public string? LuaTraceback { get; }

    public override string ToString() =>
        LuaTraceback is null ? base.ToString() : base.ToString() + Environment.NewLine + LuaTraceback;
}

/// <summary>A script argument that does not fit the parameter; becomes "bad argument #N to 'NAME' (...)".</summary>
public sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(int index, string problem) : base(problem)
    {
        Index = index;
        Problem = problem;
    }

    public int Index { get; }

    public string Problem { get; }

    internal string Describe(string? function, string? parameter = null)
    {
        string argument = parameter is null ? $"#{Index}" : $"#{Index} '{parameter}'";
        return function is null ? $"bad argument {argument} ({Problem})" : $"bad argument {argument} to '{function}' ({Problem})";
    }
}

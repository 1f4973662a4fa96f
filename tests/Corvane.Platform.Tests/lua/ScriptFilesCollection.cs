namespace Corvane.Tests.Lua;

/// <summary>Tests that point <see cref="Corvane.Lua.ScriptFiles"/> at folders of their own run one at a time.</summary>
[CollectionDefinition("ScriptFiles", DisableParallelization = true)]
public sealed class ScriptFilesCollection;

namespace Arrowtone.Platform.Inputs;

/// <summary>A script error: the line and what is wrong with it.</summary>
public sealed class ScriptException(string message) : Exception(message);

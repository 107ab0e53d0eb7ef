/*
 * One parsed script line; Script.Parse fills what its action uses and leaves the rest empty, not
 * null.
 */
namespace Arrowtone.Platform.Inputs;

public sealed record ScriptCommand(long Frame, ScriptAction Action, string Object, IReadOnlyList<KeyCode> Keys, string Path);

/*
 * Script.Parse picks one per line, and Script.Apply switches on it to queue input, collect a path
 * or end the run.
 */
namespace Arrowtone.Platform.Inputs;

public enum ScriptAction { Click, Keys, Screenshot, Quit }

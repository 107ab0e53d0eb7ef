namespace Arrowtone.Platform.Inputs;

/// <summary>
/// Scripted input, one command a line: <c>FRAME click OBJECT</c>, <c>FRAME keys KEY...</c>,
/// <c>FRAME screenshot PATH</c>, <c>FRAME quit</c>. KEY is a letter or Left, Right, Up, Down,
/// Space, Escape, F11. Blank lines and lines starting with # are skipped. A scripted run uses a
/// fixed time step, so it plays the same in the window and headless.
/// </summary>
public sealed class Script
{
    /// <summary>The time step of every frame of a scripted run.</summary>
    public const float FixedStep = 1f / 60f;

    private readonly List<ScriptCommand> _commands;
    private readonly ILookup<long, ScriptCommand> _byFrame;

    private Script(List<ScriptCommand> commands)
    {
        _commands = commands;
        _byFrame = commands.ToLookup(c => c.Frame);
    }

    public IReadOnlyList<ScriptCommand> Commands => _commands;

    public static Script Load(string path) => Parse(File.ReadAllLines(path), path);

    public static Script Parse(IEnumerable<string> lines, string name = "script")
    {
        var commands = new List<ScriptCommand>();
        int number = 0;
        foreach (var raw in lines)
        {
            number++;
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string where = $"{name}:{number}: \"{line}\"";
            if (words.Length < 2 || !long.TryParse(words[0], out long frame) || frame < 1)
                throw new ScriptException($"{where}: expected FRAME (a number from 1) and a command");
            string rest = line[(line.IndexOf(words[1], words[0].Length, StringComparison.Ordinal) + words[1].Length)..].Trim();
            switch (words[1])
            {
                case "click" when words.Length == 3:
                    commands.Add(new ScriptCommand(frame, ScriptAction.Click, words[2], [], ""));
                    break;
                case "keys" when words.Length >= 3:
                    var keys = new List<KeyCode>();
                    foreach (var k in words.Skip(2))
                        keys.Add(KeyNames.TryParse(k, out var key) ? key : throw new ScriptException($"{where}: unknown key \"{k}\""));
                    commands.Add(new ScriptCommand(frame, ScriptAction.Keys, "", keys, ""));
                    break;
                case "screenshot" when rest.Length > 0:
                    commands.Add(new ScriptCommand(frame, ScriptAction.Screenshot, "", [], rest));
                    break;
                case "quit" when words.Length == 2:
                    commands.Add(new ScriptCommand(frame, ScriptAction.Quit, "", [], ""));
                    break;
                default:
                    throw new ScriptException($"{where}: expected click OBJECT, keys KEY..., screenshot PATH or quit");
            }
        }
        return new Script([.. commands.OrderBy(c => c.Frame)]);
    }

    /// <summary>The commands of one frame, in the order of their lines, found without a scan.</summary>
    public IEnumerable<ScriptCommand> At(long frame) => _byFrame[frame];

    /// <summary>Queues the frame's clicks and keys into <paramref name="input"/>, in the order of their lines; returns the
    /// screenshots to take after the frame is drawn and whether the run ends with it.</summary>
    public (List<string> Screenshots, bool Quit) Apply(long frame, FrameInput input)
    {
        var shots = new List<string>();
        bool quit = false;
        foreach (var c in At(frame))
        {
            switch (c.Action)
            {
                case ScriptAction.Click: input.ClickNamed(c.Object); break;
                case ScriptAction.Keys:
                    // A script's key is a tap: down and up again, so it is never held.
                    foreach (var key in c.Keys)
                    {
                        input.KeyDown(key);
                        input.KeyUp(key);
                    }
                    break;
                case ScriptAction.Screenshot: shots.Add(c.Path); break;
                case ScriptAction.Quit: quit = true; break;
            }
        }
        return (shots, quit);
    }
}

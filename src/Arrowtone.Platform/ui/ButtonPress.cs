namespace Arrowtone.Platform.UI;

/// <summary>How a button is pressed, by a click, a shortcut, a script or a component (a list's
/// Enter): in the frame's press phase or from a component's own code.</summary>
public static class ButtonPress
{
    /// <summary>Presses <paramref name="button"/> as a click would, for input that came at
    /// <paramref name="stamp"/> (a <see cref="System.Diagnostics.Stopwatch"/> timestamp; 0: now):
    /// its bindings run in order, each guarded like a hook.</summary>
    public static void Press(this GameRuntime runtime, Button button, long stamp = 0)
    {
        runtime.Trace.Emit("click", ("object", button.GameObject.Name));
        button.Pressed();
        var outer = runtime.PressMoment;
        // The moment on the audio clock, so a press's sound keeps its time however late the frame.
        runtime.PressMoment = runtime.Audio.FrameAt(stamp != 0 ? stamp : runtime.WallClock.GetTimestamp()) is long frame
            ? Math.Min(frame, runtime.AudioNow + Audio.Mixer.SampleRate)
            : runtime.AudioNow;
        try
        {
            foreach (var binding in button.OnClick)
                runtime.Guard(binding.Component, binding.Method, binding.Invoke);
        }
        finally
        {
            runtime.PressMoment = outer;
        }
    }
}

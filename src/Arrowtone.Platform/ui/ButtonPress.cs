namespace Arrowtone.Platform.UI;

/// <summary>How a button is pressed, by a click, a shortcut, a script or a component (a list's
/// Enter): in the frame's press phase or from a component's own code.</summary>
public static class ButtonPress
{
    /// <summary>Presses <paramref name="button"/> as a click would: its bindings run in order,
    /// each guarded like a hook.</summary>
    public static void Press(this GameRuntime runtime, Button button)
    {
        runtime.Trace.Emit("click", ("object", button.GameObject.Name));
        button.Pressed();
        foreach (var binding in button.OnClick)
            runtime.Guard(binding.Component, binding.Method, binding.Invoke);
    }
}

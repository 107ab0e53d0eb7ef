namespace Arrowtone.Platform.UI;

/// <summary>One call a button makes when pressed: a public method of a component, without
/// arguments or with the one whole number content gives it (a row's index, say), checked when
/// the content loads. <see cref="Method"/> names it as content does.</summary>
public sealed record ButtonBinding(Component Component, string Method, Action Invoke);

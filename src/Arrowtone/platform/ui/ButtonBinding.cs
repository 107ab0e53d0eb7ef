namespace Arrowtone.Platform.UI;

/// <summary>One call a button makes when pressed: a public method without arguments of a
/// component, checked when the content loads.</summary>
public sealed record ButtonBinding(Component Component, string Method, Action Invoke);

/*
 * Choices for the align argument of DrawText; Left is 0, so an unset value means Left.
 */
namespace Arrowtone.Platform.Graphics;

public enum TextAlign { Left, Center, Right }

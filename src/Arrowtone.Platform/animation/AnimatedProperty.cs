namespace Arrowtone.Platform.Animation;

/// <summary>A property an animation clip can drive on an object.</summary>
public enum AnimatedProperty { X, Y, Scale, ScaleX, ScaleY, Rotation, Alpha, Sprite }

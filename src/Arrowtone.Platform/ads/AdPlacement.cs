using System.Numerics;
using Arrowtone.Platform.Graphics;

namespace Arrowtone.Platform.Ads;

/// <summary>One house advertisement the local service can serve under a placement identifier.</summary>
public sealed record AdPlacement(string Id, AdKind Kind, Sprite Image, Vector2 Size, float CloseAfterSeconds, float LengthSeconds);

/*
 * Wraps a scene transform and the player's body object as components; SwitchPlayerRenderingSystem
 * switches the latter on and off through CharacterGraphics.Value.
 */
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Serialization;

namespace Shutterbug.Game.Common;

public struct TransformComponent
{
    [Required] public Transform Value;
}

public sealed class TransformProvider : Provider<TransformComponent> { }

/// <summary>The scene object that draws the player's body.</summary>
public struct CharacterGraphics
{
    [Required] public GameObject Value;
}

public sealed class CharacterGraphicsProvider : Provider<CharacterGraphics> { }

/*
 * Lets entities carry references to scene objects: each struct wraps one reference, and its empty
 * provider inherits its behaviour from Provider.
 */
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;

namespace Shutterbug.Game.World;

public struct TransformComponent
{
    public Transform Value;
}

public sealed class TransformProvider : Provider<TransformComponent> { }

/// <summary>The scene object that draws the player's body.</summary>
public struct CharacterGraphics
{
    public GameObject Value;
}

public sealed class CharacterGraphicsProvider : Provider<CharacterGraphics> { }

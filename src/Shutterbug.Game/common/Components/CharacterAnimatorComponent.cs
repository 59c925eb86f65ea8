using Shutterbug.Game.Animation;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Serialization;

namespace Shutterbug.Game.Common;

/// <summary>The character's animator controller, through which the animation systems reach its animator.</summary>
public struct CharacterAnimatorComponent
{
    [Required] public CharacterAnimatorController Value;
}

public sealed class CharacterAnimatorProvider : Provider<CharacterAnimatorComponent> { }

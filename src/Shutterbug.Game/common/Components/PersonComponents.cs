using Shutterbug.Platform.Ecs;

namespace Shutterbug.Game.Common;

/// <summary>A person who can be talked to.</summary>
public struct Person { }

public sealed class PersonProvider : Provider<Person> { }

/// <summary>The person the player is dealing with.</summary>
public struct Target { }

/// <summary>An interaction zone, located at its transform.</summary>
public struct InteractiveZone { }

public sealed class InteractiveZoneProvider : Provider<InteractiveZone> { }

/// <summary>Entry and exit radii of interaction zones, in world units.</summary>
public struct InteractZoneTriggerRadius
{
    public float InRadis;
    public float OutRadius;
}

public sealed class InteractZoneTriggerRadiusProvider : Provider<InteractZoneTriggerRadius> { }

/// <summary>The player stands inside a zone.</summary>
public struct InteractiveZoneMarker { }

public struct DialogStartedMarker { }

public struct DialogFinishedMarker { }

/// <summary>The phone camera is open.</summary>
public struct CameraOpenedMarker { }

/// <summary>The feed post description for this person (rich text).</summary>
public struct TikTokDescriptionComponent
{
    public string Body;
}

public sealed class TikTokDescriptionProvider : Provider<TikTokDescriptionComponent> { }

/*
 * Sets the application-wide target of 60 frames per second on Awake.
 */
using Shutterbug.Platform.Core;

namespace Shutterbug.Game.Common;

public sealed class TargetFramerate : Behaviour
{
    public const int FrameRate = 60;

    protected override void Awake() => Application.TargetFrameRate = FrameRate;
}

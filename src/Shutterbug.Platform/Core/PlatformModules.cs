/*
 * Calls each facility's EnsureRegistered in turn from a module initializer, so a host needs no
 * setup call of its own.
 */
using System.Runtime.CompilerServices;

namespace Shutterbug.Platform.Core;

/// <summary>Registers the platform's facilities with the runtime as soon as the assembly loads.</summary>
internal static class PlatformModules
{
#pragma warning disable CA2255 // a module initializer is the point: every host gets the same loop
    /// <summary>
    /// .NET runs this once, before the first use of a method or static field in this assembly; an
    /// exception here would skip the registrations below it.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init()
    {
        Ecs.World.EnsureRegistered();
        Animation.Animators.EnsureRegistered();
        Prefs.EnsureRegistered();
        Audio.AudioOutput.EnsureRegistered();
        Services.AppServices.EnsureRegistered();
        Tweening.Tweens.EnsureRegistered();
        Physics.Physics.EnsureRegistered();
        Navigation.NavMesh.EnsureRegistered();
        Rendering.RenderingModule.EnsureRegistered();
        CameraRig.CameraRigModule.EnsureRegistered();
        UI.UIModule.EnsureRegistered();
    }
}

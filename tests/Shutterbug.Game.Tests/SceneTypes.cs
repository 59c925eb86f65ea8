using System.Runtime.CompilerServices;
using Shutterbug.Platform.Serialization;

namespace Shutterbug.Game.Tests;

internal static class SceneTypes
{
    // Scenes read straight from text here name the game's components, the app's and a few of these tests'.
    [ModuleInitializer]
    internal static void Include() => TypeCatalog.Include(typeof(SceneTypes).Assembly,
        typeof(Shutterbug.Game.Common.EcsInstaller).Assembly, typeof(Shutterbug.Content.GameContent).Assembly);
}

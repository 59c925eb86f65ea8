using System.Runtime.CompilerServices;
using Shutterbug.Platform.Serialization;

namespace Shutterbug.Platform.Tests;

internal static class SceneTypes
{
    // Scene files in these tests name components declared here.
    [ModuleInitializer]
    internal static void Include() => TypeCatalog.Include(typeof(SceneTypes).Assembly);
}

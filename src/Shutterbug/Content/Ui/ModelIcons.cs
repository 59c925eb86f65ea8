using System.Numerics;
using Shutterbug.Game.Photo;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Content;

/// <summary>Pictures of the task kinds' own models (the park's trees and cars, the animals), for the icons.</summary>
internal static class ModelIcons
{
    private const int Size = 128;
    private const int Outline = 2;
    private static readonly Vector3 FrontView = Vector3.Normalize(new Vector3(-0.45f, -0.3f, -1f));
    private static readonly Vector3 SideView = Vector3.Normalize(new Vector3(-1f, -0.35f, -0.55f));
    // A turtle is low and long: from higher up its shell fills more of the badge.
    private static readonly Vector3 HighView = Vector3.Normalize(new Vector3(-1f, -0.9f, -0.55f));

    /// <summary>A picture of the kind's model, or null when none can be made.</summary>
    public static Texture2D? Render(TaskItem kind)
    {
        var renderer = SoftwareRenderer.Shared;
        switch (kind)
        {
            case TaskItem.Tree: return renderer.RenderIcon(PropMeshes.RoundTree(), Size, FrontView, Outline);
            case TaskItem.YellowCar: return renderer.RenderIcon(PropMeshes.Car(Palette.CarYellow, "YellowCar"), Size, SideView, Outline);
            case TaskItem.RedCar: return renderer.RenderIcon(PropMeshes.Car(Palette.CarRed, "RedCar"), Size, SideView, Outline);
        }
        // A man or a woman at icon size is a thin figure whose model hides what tells them apart; their
        // drawn icons (hair, shirt) read better. So do the pig and the pigeon: at the camera's 38 px their
        // models from the side are a pink and a grey blob, where a snout and ears or a beak and wing read.
        if (kind is TaskItem.Pig or TaskItem.Pigeon) return null;
        return Characters.TryAnimalOf(kind, out var animal) ? Pictured(animal) : null;
    }

    /// <summary>
    /// A picture of an animal's model from the side. Animals are rigs of many parts: built under a
    /// switched-off holder, pictured, then dropped.
    /// </summary>
    public static Texture2D Pictured(AnimalKind animal)
    {
        var holder = new GameObject("IconStudio");
        holder.SetActive(false);
        try
        {
            return SoftwareRenderer.Shared.RenderIcon(Characters.BuildAnimal(animal, 1, holder.Transform), Size, animal == AnimalKind.Turtle ? HighView : SideView, Outline);
        }
        finally
        {
            EngineObject.Destroy(holder);
        }
    }
}

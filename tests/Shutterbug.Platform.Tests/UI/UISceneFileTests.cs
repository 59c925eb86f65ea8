/*
 * Loads a joystick from YAML text and drags it with a simulated pointer, which tries component
 * fields, object references and input together. The text is loaded into a running HeadlessHost,
 * and one frame runs so that the stick reaches its idle state. A press and a move then need a
 * second frame before the direction is read.
 */
using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Serialization;
using Shutterbug.Platform.UI;

namespace Shutterbug.Platform.Tests.UI;

public class UISceneFileTests
{
    /// <summary>
    /// Stick spans the bottom half of the screen and its clear image takes the press; Ring and Knob
    /// have RaycastTarget off, so they leave the pointer to it. Background and Handle name ids that
    /// appear further down, so references must resolve forwards.
    /// </summary>
    private const string Yaml = """
        objects:
          - id: canvas
            name: Canvas
            components:
              - type: RectTransform
              - type: Canvas
                SortingOrder: 3
              - type: CanvasScaler
                ReferenceResolution: [1080, 1920]
                MatchWidthOrHeight: 0
              - type: GraphicRaycaster
            children:
              - id: stick
                name: Stick
                components:
                  - type: RectTransform
                    AnchorMin: [0, 0]
                    AnchorMax: [1, 0.5]
                    SizeDelta: [0, 0]
                  - type: Image
                    Color: "#00000000"
                  - type: FloatingJoystick
                    Radius: 120
                    Background: { ref: ring }
                    Handle: { ref: knob }
                children:
                  - id: ring
                    name: Ring
                    components:
                      - type: RectTransform
                        AnchorMin: [0, 0]
                        AnchorMax: [0, 0]
                        SizeDelta: [240, 240]
                      - type: Image
                        RaycastTarget: false
                    children:
                      - id: knob
                        name: Knob
                        components:
                          - type: RectTransform
                            SizeDelta: [100, 100]
                          - type: Image
                            RaycastTarget: false
        """;

    [Fact]
    public void A_joystick_authored_in_a_scene_file_steers()
    {
        using var host = new HeadlessHost(540, 960);
        SceneFile.LoadFromString(Yaml, "ui.scene.yaml");
        var stick = SceneManager.Find("Canvas/Stick")!.GetComponent<FloatingJoystick>()!;
        host.Frame();
        Assert.False(stick.Background!.GameObject.ActiveSelf);

        // This point lies inside Stick, which covers 540×480 pixels from the bottom-left corner.
        host.PointerDown(new Vector2(270, 200));
        host.PointerMove(new Vector2(270, 260)); // 60 px = 120 canvas units on this half-size screen
        host.Frame();
        // The move equals Radius, so the direction reaches full length.
        Assert.Equal(1f, stick.Direction.Y, 4);
        Assert.Same(stick.Background.GameObject.Find("Knob")!.GetComponent<RectTransform>(), stick.Handle);
    }
}

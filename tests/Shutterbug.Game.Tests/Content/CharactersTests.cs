/*
 * Checks the generated people and animals: their animator controllers, rigs, looks, faces and
 * motion. Apart from the test of state names, which only reads controllers, the tests open a
 * HeadlessHost first, then build a character directly or through a scene, and advance frames
 * before they measure. Measurements are taken from bone transforms, mesh bounds, animator state or
 * a software-rendered picture. Bones are looked up by paths such as Model/Pelvis/Hips, and the
 * counts and speeds assume 60 frames a second, so a change to the rig's names or the default step
 * reaches many tests at once.
 */
using System.Numerics;
using Shutterbug.Content;
using Shutterbug.Game.Animation;
using Shutterbug.Game.Photo;
using Shutterbug.Game.Tests.Animation;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Animation;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Rendering;
using Shutterbug.Platform.Serialization;

namespace Shutterbug.Game.Tests.Content;

public class CharactersTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void Shipped_controllers_hold_every_state_the_game_names()
    {
        var human = Characters.HumanController;
        // Names come from three places, and a state missing from the controller would otherwise
        // only show up when the game asks for it. One list is an instance field, hence the
        // throwaway controller object.
        var wanted = AnimationFixture.CharacterStateNames()
            .Concat(new CharacterAnimatorController().animationsList)
            .Concat(PosingAnimation.animationsList);
        var missing = wanted.Where(n => !human.HasState(n, 0)).ToList();
        Assert.Empty(missing);
        Assert.Contains(human.Parameters, p => p.Name == "Move" && p.Type == AnimatorParameterType.Float);
        Assert.Contains(human.Parameters, p => p.Name == "NextPose" && p.Type == AnimatorParameterType.Trigger);

        foreach (var kind in Enum.GetValues<AnimalKind>())
        {
            var c = Characters.AnimalController(kind);
            // Body states are looked up on layer 0 and eye states on layer 1. EnumToString turns
            // the enum value into the state's name, which can differ from it: EyesBlink plays as
            // Eyes_Blink.
            Assert.Empty(Enum.GetValues<AnimalsAnimation>().Select(AnimalAnimatorController.EnumToString).Where(n => !c.HasState(n, 0)).ToArray());
            Assert.Empty(Enum.GetValues<AnimalsEyesAnimation>().Select(AnimalAnimatorController.EnumToString).Where(n => !c.HasState(n, 1)).ToArray());
        }
    }

    [Fact]
    public void Every_clip_drives_bones_that_the_rigs_have()
    {
        using var host = new HeadlessHost();
        var person = Characters.BuildPerson(3);
        var names = person.GetComponentsInChildren<Transform>(true).Select(t => t.GameObject.Name).ToHashSet();
        // Curves refer to bones by object name, so a plain set of names is enough. Listing the
        // missing names, not just a flag, makes a failure say which bones are wrong.
        Assert.Empty(Characters.HumanController.Clips().SelectMany(c => c.Curves).Select(c => c.Bone).Distinct().Where(b => !names.Contains(b)).ToArray());
        foreach (var kind in Enum.GetValues<AnimalKind>())
        {
            var animal = Characters.BuildAnimal(kind);
            var bones = animal.GetComponentsInChildren<Transform>(true).Select(t => t.GameObject.Name).ToHashSet();
            Assert.Empty(Characters.AnimalController(kind).Clips().SelectMany(c => c.Curves).Select(c => c.Bone).Distinct().Where(b => !bones.Contains(b)).ToArray());
        }
    }

    [Fact]
    public void A_seed_always_gives_the_same_person_and_seeds_give_a_varied_crowd()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("a");
        HumanBody.Build(root.Transform, 5, new PersonOptions(), out var first);
        HumanBody.Build(new GameObject("b").Transform, 5, new PersonOptions(), out var again);
        // Compares the looks by value, so the same seed must repeat all the choices recorded in
        // them, even under a different root.
        Assert.Equal(first, again);

        // The seeds are fixed, so the variety below is a repeatable result and not a matter of
        // chance; changing how a seed is used can shift these counts.
        var crowd = Enumerable.Range(1, 12).Select(seed =>
        {
            HumanBody.Build(new GameObject("p").Transform, seed, new PersonOptions(), out var look);
            return look;
        }).ToList();
        Assert.Contains(crowd, l => l.Gender == Gender.Female);
        Assert.Contains(crowd, l => l.Gender == Gender.Male);
        Assert.True(crowd.Select(l => l.Skin).Distinct().Count() >= 3);
        Assert.True(crowd.Select(l => (l.Top, l.Bottom, l.HairStyle)).Distinct().Count() >= 10);

        // A gender given in the options has to hold for the seed used above.
        HumanBody.Build(new GameObject("w").Transform, 5, new PersonOptions { Gender = Gender.Female }, out var woman);
        Assert.Equal(Gender.Female, woman.Gender);
    }

    [Fact]
    public void Next_pose_swaps_a_pose_with_its_variant_and_back()
    {
        using var host = new HeadlessHost();
        var person = Characters.BuildPerson(2);
        var animator = person.GetComponent<Animator>()!;
        host.Frame();
        animator.Play(CharacterAnimations.JabCross);
        // The trigger is acted on during the next frame. The target is then read as the next
        // state, because the blend towards it is still under way after one frame.
        animator.SetTrigger("NextPose");
        host.Frame();
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName(CharacterAnimations.JabCross + HumanClips.MirrorSuffix));
        // Gives the blend time to finish, so the variant is the current state when the second
        // trigger asks for the way back.
        host.RunSeconds(1);
        animator.SetTrigger("NextPose");
        host.Frame();
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName(CharacterAnimations.JabCross));

        // Idle and its variant keep the gait's phase, so a walking player does not stumble.
        animator.Play(CharacterAnimations.Idle, 0, 0.3f);
        animator.SetTrigger("NextPose");
        host.Frame();
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName(HumanClips.IdleVariant));
        // The whole part of the normalized time counts finished loops, so the remainder is the
        // phase: 2.3 and 0.3 are the same point of the gait. The two phases are compared to two
        // decimals.
        var phase = animator.GetCurrentAnimatorStateInfo(0).NormalizedTime % 1;
        Assert.Equal(phase, animator.GetNextAnimatorStateInfo(0).NormalizedTime % 1, 2);
    }

    [Fact]
    public void Walking_swings_the_legs_and_standing_keeps_the_feet_down()
    {
        using var host = new HeadlessHost();
        var person = Characters.BuildPerson(4);
        var animator = person.GetComponent<Animator>()!;
        var footL = person.Find("Model/Pelvis/Hips/UpperLeg.L/LowerLeg.L/Foot.L")!.Transform;
        var footR = person.Find("Model/Pelvis/Hips/UpperLeg.R/LowerLeg.R/Foot.R")!.Transform;
        // Signed distance between the feet along the walking direction: positive with the left
        // foot in front, negative with the right.
        float Spread() => footL.Position.Z - footR.Position.Z;

        host.RunSeconds(1);
        Assert.InRange(Spread(), -0.05f, 0.05f);
        // Soles on the ground, not in it.
        var sole = footL.GetComponentsInChildren<MeshRenderer>()[0].Bounds.Min.Y;
        Assert.InRange(sole, -0.02f, 0.02f);

        animator.SetFloat(CharacterAnimations.Move, HumanClips.WalkSpeed);
        // Starting at the opposite extremes lets the first sample replace both values.
        var min = float.MaxValue;
        var max = float.MinValue;
        for (var i = 0; i < 60; i++)
        {
            host.Frame();
            min = MathF.Min(min, Spread());
            max = MathF.Max(max, Spread());
        }
        // Both signs are required, so each leg has to lead in turn; a spread swinging from 0 to
        // 0.6 would fail.
        Assert.True(max > 0.3f && min < -0.3f, $"stride {min}..{max}");
    }

    /// <summary>
    /// Moves the body by hand at the speed given to the animator and measures how far the left sole
    /// slides while it is down. Clip and speed must match, or the feet skate.
    /// </summary>
    [Theory]
    [InlineData(HumanClips.WalkSpeed)]
    [InlineData(3.5f)] // the player's speed in the park: a run
    public void A_foot_on_the_ground_stays_put_while_the_body_moves_on(float speed)
    {
        using var host = new HeadlessHost();
        var person = Characters.BuildPerson(4);
        person.GetComponent<Animator>()!.SetFloat(CharacterAnimations.Move, speed);
        var sole = person.Find("Model/Pelvis/Hips/UpperLeg.L/LowerLeg.L/Foot.L")!.GetComponentsInChildren<MeshRenderer>()[0];
        // Lets the blend from standing into the gait settle before sampling starts.
        host.RunSeconds(1.5f);
        var samples = new List<(float Y, float Z)>();
        for (var i = 0; i < 120; i++)
        {
            // The body moves before the frame is run, so the sole's bounds belong to the new
            // position. At speed 3.5 this is about 0.058 units a frame.
            person.Transform.Position += new Vector3(0, 0, speed / 60f);
            host.Frame();
            samples.Add((sole.Bounds.Min.Y, sole.Bounds.Center.Z));
        }
        // The lowest height reached serves as ground level, so a small constant offset of the sole
        // does not matter.
        var ground = samples.Min(s => s.Y);
        float slide = 0;
        var planted = 0;
        // A step counts only if the sole is within 0.02 of the ground at both ends, which leaves
        // out landing and lifting. Multiplying by 60 turns the distance per frame into a speed.
        for (var i = 1; i < samples.Count; i++)
            if (samples[i].Y < ground + 0.02f && samples[i - 1].Y < ground + 0.02f)
            {
                slide += MathF.Abs(samples[i].Z - samples[i - 1].Z) * 60f;
                planted++;
            }
        // Must come before the division below, which needs at least one planted step.
        Assert.True(planted >= 6, $"the foot touched down for only {planted} frames");
        // A foot carried along with the body would slide at the full speed; at 3.5 the average may
        // reach 0.875.
        Assert.InRange(slide / planted, 0f, speed * 0.25f);
    }

    [Theory]
    [InlineData(CharacterAnimations.Idle, false)]
    [InlineData(CharacterAnimations.HappyIdle, false)]
    [InlineData(CharacterAnimations.SadIdle, true)]
    [InlineData(CharacterAnimations.DisappointingIdle, true)]
    public void Sad_and_disappointed_people_frown_and_the_others_smile(string state, bool frowns)
    {
        using var host = new HeadlessHost();
        var person = Characters.BuildPerson(6);
        var animator = person.GetComponent<Animator>()!;
        host.Frame();
        animator.Play(state, 0, 0);
        host.RunSeconds(1);
        var head = person.Find("Model/Pelvis/Hips/Spine/Chest/Neck/Head")!.Transform;
        // Both mouths are children of the head, and the one further forward along its Z axis is
        // the one that shows, so comparing the two depths tells the expression.
        float Front(string mouth) => head.Find(mouth)!.LocalPosition.Z;
        Assert.Equal(frowns, Front(HumanBody.Frown) > Front(HumanBody.Smile));
    }

    [Fact]
    public void People_blink_briefly_now_and_then_each_on_a_rhythm_of_their_own()
    {
        using var host = new HeadlessHost();
        // Ann and Ben share seed 3 and differ in name alone, so their different rhythms cannot
        // come from the seed.
        var people = new[] { Characters.BuildPerson(3, name: "Ann"), Characters.BuildPerson(3, name: "Ben"), Characters.BuildPerson(8, new PersonOptions { Photographer = true }) };
        var blinks = people.Select(p => p.Find("Model/Pelvis/Hips/Spine/Chest/Neck/Head/" + HumanBody.Eyes)!.GetComponent<Blink>()!).ToArray();
        var shut = people.Select(_ => new List<bool>()).ToArray();
        // Seven seconds are 420 frames, so the limit below allows at most 28 shut frames for each
        // person.
        for (var f = 0; f < 7 * 60; f++)
        {
            host.Frame();
            for (var i = 0; i < people.Length; i++) shut[i].Add(blinks[i].Shut);
        }
        foreach (var s in shut)
        {
            Assert.Contains(true, s);
            Assert.InRange(s.Count(x => x), 1, s.Count / 15); // open most of the time
            // Each blink is over in a few frames.
            var run = 0;
            // The run counter drops to 0 on an open frame, so it measures one blink at a time; the
            // extra frame allows for a blink that starts between two frames.
            foreach (var x in s) { run = x ? run + 1 : 0; Assert.InRange(run, 0, (int)(Blink.Duration * 60) + 1); }
        }
        Assert.NotEqual(shut[0], shut[1]); // same look, different rhythm

        // Game time stopped, the eyes stay as they are.
        Time.TimeScale = 0;
        // Scales are compared instead of the Shut flag, so eyes stopped halfway through a blink
        // must hold that pose too.
        var before = blinks.Select(b => b.Transform.LocalScale).ToArray();
        host.RunSeconds(7);
        Assert.Equal(before, blinks.Select(b => b.Transform.LocalScale).ToArray());
    }

    [Fact]
    public void Every_look_stays_within_a_crowd_friendly_triangle_budget()
    {
        using var host = new HeadlessHost();
        var looks = Enumerable.Range(1, 60).Select(seed => Characters.BuildPerson(seed))
            .Append(Characters.BuildPerson(7, new PersonOptions { Photographer = true, Gender = Gender.Male }));
        foreach (var person in looks)
        {
            // Mesh triangles are stored as three indices each, hence the division. The sum runs
            // over all the renderers found under the person, so splitting a mesh into parts does
            // not hide its cost.
            var triangles = person.GetComponentsInChildren<MeshRenderer>(true).Sum(r => r.Mesh!.Triangles.Length / 3);
            Assert.True(triangles <= 1500, $"{person.Name}: {triangles} triangles");
        }
    }

    /// <summary>
    /// Renders the face in sunlight and compares the brightness of the jaw with that of the cheeks,
    /// since a chin shaded too darkly looks like a beard.
    /// </summary>
    [Theory]
    // Every beardless face of the park (Bob, Dan and Finn wear beards), from the palest skin (Chloe) to the darkest.
    [InlineData("Photographer", 7, Gender.Male, true)]
    [InlineData("Alice", 11, Gender.Female, false)]
    [InlineData("Chloe", 12, Gender.Female, false)]
    [InlineData("Eve", 10, Gender.Female, false)]
    [InlineData("Gus", 42, Gender.Male, false)]
    public void A_beardless_face_turned_to_the_sun_keeps_its_jaw_in_the_skin_tone(string name, int seed, Gender gender, bool photographer)
    {
        using var host = new HeadlessHost();
        var root = new GameObject(name);
        HumanBody.Build(root.Transform, seed, new PersonOptions { Gender = gender, Photographer = photographer }, out var look);
        // A seed that grew a beard would darken the jaw for a good reason and make the comparison
        // meaningless.
        Assert.False(look.Beard);
        // The face turned to where the sun comes from, seen from straight in front.
        var sun = RenderSettings.SunDirection;
        // Turns the forward axis, positive Z, towards the sun's horizontal direction. With the sun
        // shining along negative X the angle is 90 degrees, and the face looks along positive X.
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-sun.X, -sun.Z));
        var head = root.GetComponentsInChildren<MeshRenderer>(true).Single(r => r.Mesh?.Name == "head").Transform.LocalToWorldMatrix;
        // TransformNormal leaves out the translation, and normalizing removes the head's scale, so
        // the camera distance below is in world units.
        var front = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, head));
        var target = new RenderTexture(160, 160);
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.fieldOfView = 20;
        camera.targetTexture = target;
        camera.Transform.Position = Vector3.Transform(HumanBody.OnHead(0, 0), head) + front * 1.5f;
        // The camera stands in front of the face, so it has to look back against the face's
        // direction.
        camera.Transform.Rotation = MathUtil.LookRotation(-front);
        SoftwareRenderer.Shared.RenderCamera(camera, target);
        var picture = new Texture2D(160, 160);
        SoftwareRenderer.Shared.ReadPixels(target, new Rect(0, 0, 160, 160), picture, 0, 0);
        // Mean brightness of the skin over a patch of the head's ball (fractions of its radii), as drawn.
        float Skin(float x0, float x1, float y0, float y1)
        {
            var sum = 0f;
            var n = 0;
            for (var x = x0; x <= x1 + 1e-4f; x += 0.05f)
            for (var y = y0; y <= y1 + 1e-4f; y += 0.05f)
            {
                var p = camera.WorldToScreenPoint(Vector3.Transform(HumanBody.OnHead(x, y), head));
                var c = picture.GetPixel((int)p.X, (int)p.Y);
                // The weights add up to 1, so white gives 1 and the brightness stays on the scale
                // of the colour channels.
                sum += 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
                n++;
            }
            return sum / n;
        }
        // Between eyes and blush beside the nose, and from below the mouth down the chin, where a beard would grow.
        var cheeks = (Skin(-0.35f, -0.15f, -0.3f, -0.2f) + Skin(0.15f, 0.35f, -0.3f, -0.2f)) / 2;
        var jaw = Skin(-0.3f, 0.3f, -0.8f, -0.6f);
        output.WriteLine($"{name}: jaw {jaw:F3}, cheeks {cheeks:F3}, ratio {jaw / cheeks:F3}");
        // A ball lit by the sun from high up keeps about 0.6 of the cheeks' light on the chin: grey on pale skin, a beard on the rest.
        Assert.True(jaw > cheeks * 0.75f, $"{name}: jaw {jaw:F2} against cheeks {cheeks:F2}: dark enough to read as a beard");
    }

    [Fact]
    public void Character_model_builds_the_rig_before_the_controllers_wake()
    {
        using var host = new HeadlessHost();
        CharacterAnimatorController? person = null;
        AnimalAnimatorController? dog = null;
        // The model component is added ahead of the controller on each object, and the fields are
        // set inside the load callback, before the frames that use them.
        SceneManager.Load("models", _ =>
        {
            var p = new GameObject("Person");
            var model = p.AddComponent<CharacterModel>();
            model.seed = 9;
            model.kind = TaskItem.Woman;
            person = p.AddComponent<CharacterAnimatorController>();
            person.defaultWalkingSpeed = 1;
            person.playStartAnimation = true;
            person.startAnimationName = CharacterAnimations.Rapping;

            var d = new GameObject("Dog");
            var dm = d.AddComponent<CharacterModel>();
            dm.kind = TaskItem.Dog;
            dog = d.AddComponent<AnimalAnimatorController>();
            dog.CurrentAnimation = AnimalsAnimation.Sit;
            dog.CurrentEyesAnimation = AnimalsEyesAnimation.EyesBlink;
        });
        host.Frames(2);
        // The controllers are given no animator here, so finding the shared human controller shows
        // that they picked up the rig built by the model.
        Assert.Same(Characters.HumanController, person!.animator.Controller);
        Assert.Equal(1f, person.animator.GetFloat(CharacterAnimations.Move));
        Assert.True(person.animator.Heads(CharacterAnimations.Rapping));
        Assert.NotNull(person.GameObject.Find("Model/Pelvis/Hips"));

        // Exactly one animator must be found in the dog; its body state runs on layer 0 and its
        // eye state on layer 1.
        var a = Assert.Single(dog!.Animators);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Sit"));
        Assert.True(a.GetCurrentAnimatorStateInfo(1).IsName("Eyes_Blink"));
    }

    [Fact]
    public void A_scene_file_places_a_person_and_an_animal_by_seed_and_kind()
    {
        using var host = new HeadlessHost();
        // Done before loading, so that assets are available by the time the scene creates its
        // models.
        Characters.RegisterAssets();
        // Enum fields are written as plain names, while the start animation is given by its state
        // name, spaces included. Parrot leaves out the seed, so the default has to do.
        SceneFile.LoadFromString("""
            objects:
              - id: anna
                name: Anna
                components:
                  - type: CharacterModel
                    seed: 4
                    kind: Woman
                  - type: CharacterAnimatorController
                    playStartAnimation: true
                    startAnimationName: Hip Hop Dancing
                    nextPoseInterval: 3
                  - type: CharacterAnimatorProvider
                    data: { Value: { ref: anna } }
              - name: Parrot
                components:
                  - type: CharacterModel
                    kind: Parrot
                  - type: AnimalAnimatorController
                    CurrentAnimation: Eat
                    speed: 1.5
            """);
        host.Frames(2);
        var anna = SceneManager.Find("Anna")!.GetComponent<CharacterAnimatorController>()!;
        Assert.True(anna.animator.Heads(CharacterAnimations.HipHopDancing));
        var parrot = SceneManager.Find("Parrot")!.GetComponent<AnimalAnimatorController>()!;
        Assert.True(parrot.Animators[0].GetCurrentAnimatorStateInfo(0).IsName("Eat"));
        Assert.Equal(1.5f, parrot.Animators[0].Speed);
        // Same instance as the one returned for the kind, so animals of a kind share a controller
        // while speed is set on the animator.
        Assert.Same(Characters.AnimalController(AnimalKind.Parrot), parrot.Animators[0].Controller);
    }

    [Fact]
    public void Left_arm_weight_brings_the_hand_to_its_target_in_front_of_the_chest()
    {
        using var host = new HeadlessHost();
        var person = Characters.BuildPerson(6, new PersonOptions { Photographer = true }).GetComponent<CharacterAnimatorController>()!;
        var hand = person.GameObject.Find("Model/Pelvis/Hips/Spine/Chest/UpperArm.L/LowerArm.L/Hand.L")!.Transform;
        var target = person.GameObject.Find("Model/Pelvis/Hips/Spine/Chest/LeftHandTarget")!.Transform;
        host.Frames(2);
        // Measured with the arm's weight untouched: the hand must start well away from the target,
        // or the check after raising the weight would prove nothing.
        var resting = Vector3.Distance(hand.Position, target.Position);
        Assert.True(resting > 0.2f);

        person.UpdateLeftArmWeight(1);
        // A single frame has to be enough: at full weight the hand is within 0.02 of the target
        // without blending over time.
        host.Frame();
        Assert.True(Vector3.Distance(hand.Position, target.Position) < 0.02f);
    }
}

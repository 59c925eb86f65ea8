/*
 * Drives the shipped park with seeded random input and fails at the first broken invariant. The
 * test reads the seed and length, hands them to Fuzz and turns the result into assertions that
 * carry the settings for a replay. Each pass of Fuzz's loop picks stick, pointer and key input in
 * that order, then calls FrameAndCheck on the ShippedGame, which does the checking. One Random
 * makes every input choice, so adding, removing or reordering a draw changes the whole run for a
 * given seed.
 */
using Xunit.Abstractions;
using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Tests.Reliability;

/// <summary>
/// Random presses, drags, releases, keys and stick directions over the shipped park, every invariant
/// checked after every frame. SHUTTERBUG_FUZZ_FRAMES and SHUTTERBUG_FUZZ_SEED set a longer or other run.
/// </summary>
public class InputFuzzTests(ITestOutputHelper output)
{
    private static readonly Key[] Keys = [Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right, Key.Space, Key.C, Key.M];

    /// <summary>
    /// An unset, non-numeric or overflowing variable gives the fallback; a negative number is taken
    /// as it stands.
    /// </summary>
    private static int Env(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out var v) ? v : fallback;

    [Fact]
    public void Random_input_over_the_shipped_park_keeps_every_invariant()
    {
        var seed = Env("SHUTTERBUG_FUZZ_SEED", 20261222);
        var frames = Env("SHUTTERBUG_FUZZ_FRAMES", 6000);
        var (failure, verdicts) = Fuzz(seed, frames);
        output.WriteLine($"seed {seed}: {frames} frames, {verdicts} verdicts");
        Assert.True(failure is null, $"{failure}\nreplay: SHUTTERBUG_FUZZ_SEED={seed} SHUTTERBUG_FUZZ_FRAMES={frames}");
        // Guards against a run that passes because it never got as far as a photo. A very short
        // SHUTTERBUG_FUZZ_FRAMES can therefore fail here with no invariant broken.
        Assert.True(verdicts > 0, "the run reached at least one verdict");
    }

    internal static (string? Failure, int Verdicts) Fuzz(int seed, int frames)
    {
        using var game = new ShippedGame(seed);
        var rnd = new Random(seed);
        var held = new HashSet<Key>();
        var pointerDown = false;
        var pointer = Vector2.Zero;
        var seekUntil = -1f;
        var seekTarget = Vector3.Zero;
        var w = (float)Screen.Width;
        var h = (float)Screen.Height;
        for (var frame = 0; frame < frames; frame++)
        {
            // Now and then walk toward a person, so the run meets dialogs, cameras and posts, not only grass.
            if (Time.GameTime < seekUntil) Input.QueueStick(game.StickToward(seekTarget));
            else if (rnd.NextDouble() < 0.004)
            {
                // The position is read once, but StickToward works out the direction again on each
                // pass, so the walk allows for the player and camera having moved.
                seekTarget = game.Persons[rnd.Next(game.Persons.Count)].Entity.Get<Shutterbug.Game.Common.TransformComponent>().Value.Position;
                seekUntil = Time.GameTime + 4;
            }
            else if (rnd.NextDouble() < 0.02)
                Input.QueueStick(rnd.NextDouble() < 0.3 ? Vector2.Zero : new Vector2(rnd.NextSingle() * 3 - 1.5f, rnd.NextSingle() * 3 - 1.5f));

            // Down, up and move exclude one another within a pass, and pointerDown keeps them in
            // order. A held pointer is released with chance 0.08, else moved with chance 0.92 ×
            // 0.5 = 0.46. Moves of up to 40 per axis add up unclamped, so a drag can leave the
            // window.
            if (!pointerDown && rnd.NextDouble() < 0.03)
            {
                pointer = rnd.NextDouble() < 0.5 ? AimedPoint(rnd) ?? RandomPoint(rnd, w, h) : RandomPoint(rnd, w, h);
                game.Host.PointerDown(pointer);
                pointerDown = true;
            }
            else if (pointerDown && rnd.NextDouble() < 0.08)
            {
                game.Host.PointerUp(pointer);
                pointerDown = false;
            }
            else if (pointerDown && rnd.NextDouble() < 0.5)
            {
                pointer += new Vector2(rnd.NextSingle() * 80 - 40, rnd.NextSingle() * 80 - 40);
                game.Host.PointerMove(pointer);
            }

            if (rnd.NextDouble() < 0.02)
            {
                var k = Keys[rnd.Next(Keys.Length)];
                // Remove is true only for a key that was down, so each pick toggles the key and no
                // held key is pressed twice.
                if (held.Remove(k)) game.Host.KeyUp(k);
                else { held.Add(k); game.Host.KeyDown(k); }
            }
            if (rnd.NextDouble() < 0.005)
            {
                foreach (var k in held) game.Host.KeyUp(k);
                held.Clear();
            }

            string? broken;
            // An exception counts as a broken invariant, so it too is reported with its seed,
            // frame and game time.
            try { broken = game.FrameAndCheck(); }
            catch (Exception e) { broken = e.ToString(); }
            if (broken is not null) return ($"seed {seed}, frame {frame}, game time {Time.GameTime:0.000} s: {broken}", game.Verdicts);
        }
        return (null, game.Verdicts);
    }

    private static Vector2 RandomPoint(Random rnd, float w, float h) =>
        // A few land off the window, where a dragged mouse can end up.
        new(rnd.NextSingle() * w * 1.2f - w * 0.1f, rnd.NextSingle() * h * 1.2f - h * 0.1f);

    /// <summary>The centre of a random button on screen: random points alone hardly ever hit one.</summary>
    private static Vector2? AimedPoint(Random rnd)
    {
        var buttons = new List<Selectable>();
        // ActiveInHierarchy also leaves out buttons whose parent is hidden; with none left the
        // caller falls back to RandomPoint.
        foreach (var go in SceneManager.ActiveScene.AllObjects())
            if (go.ActiveInHierarchy && go.GetComponent<Selectable>() is { } s) buttons.Add(s);
        return buttons.Count == 0 ? null : ShippedGame.Centre(buttons[rnd.Next(buttons.Count)]);
    }
}

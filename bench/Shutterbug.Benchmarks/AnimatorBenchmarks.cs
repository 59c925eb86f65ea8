/*
 * Times the animators on their own: the measured method calls Evaluate on each one directly
 * instead of running a host frame. Setup builds the mixed crowd, starts its people in varied
 * states and runs three host frames, so that work is not part of the timing.
 */
using BenchmarkDotNet.Attributes;
using Shutterbug.Content;
using Shutterbug.Game.Animation;
using Shutterbug.Platform.Animation;
using Shutterbug.Platform.Hosting;

namespace Shutterbug.Benchmarks;

/// <summary>One frame of animator evaluation for a park's worth of characters on the shipped controllers.</summary>
[MemoryDiagnoser]
public class AnimatorBenchmarks
{
    private const float Step = 1f / 60f;
    private HeadlessHost _host = null!;
    private Animator[] _animators = [];

    [Params(30)]
    public int Characters;

    /// <summary>With half the characters in the middle of a cross-fade, which samples two states.</summary>
    [Params(false, true)]
    public bool Fading;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _animators = new Animator[Characters];
        string[] states = [CharacterAnimations.Idle, CharacterAnimations.Talking, CharacterAnimations.HipHopDancing, CharacterAnimations.JabCross];
        for (var i = 0; i < Characters; i++)
        {
            // Each fifth index becomes an animal: of 30 characters, 4, 9, 14, 19, 24 and 29 do,
            // leaving 24 people.
            var animals = Enum.GetValues<AnimalKind>();
            var go = i % 5 == 4
                ? global::Shutterbug.Content.Characters.BuildAnimal(animals[i % animals.Length], i)
                : global::Shutterbug.Content.Characters.BuildPerson(i);
            _animators[i] = go.GetComponent<Animator>()!;
            if (i % 5 != 4)
            {
                _animators[i].Play(states[i % states.Length]);
                if (i % 3 == 0) _animators[i].SetFloat(CharacterAnimations.Move, 2.5f);
            }
        }
        _host.Frames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void EvaluateFrame()
    {
        // Touches even indices only, 15 of 30. A fade that has ended is restarted towards the
        // state already playing, so the load lasts across calls without moving characters to other
        // states.
        if (Fading)
            for (var i = 0; i < _animators.Length; i += 2)
                if (!_animators[i].IsInTransition(0)) _animators[i].CrossFade(_animators[i].GetCurrentAnimatorStateInfo(0).ShortNameHash, 4f);
        for (var i = 0; i < _animators.Length; i++) _animators[i].Evaluate(Step);
    }
}

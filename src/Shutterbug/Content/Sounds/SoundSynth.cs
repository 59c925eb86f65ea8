/*
 * Synthesises short effects as float samples, with no audio files involved. Each public clip
 * method fills a buffer from sines, seeded noise or a filtered sawtooth, may run it through a
 * filter, and ends in Finish, which levels, fades and wraps it. The two voices share Babble and
 * differ only in seed, pitch and syllable count. Filters and levelling overwrite the buffer they
 * are given, and the order of noise draws is part of each sound: an extra draw changes what
 * follows it.
 */
using Shutterbug.Platform.Audio;
using Shutterbug.Platform.Core;

namespace Shutterbug.Content;

/// <summary>
/// The game's five sound effects, synthesised from fixed seeds so every run sounds the same.
/// All clips are mono 22.05 kHz and levelled to the same loudness.
/// </summary>
public static class SoundSynth
{
    /// <summary>
    /// The low-pass and high-pass factors apply per sample, so changing this rate also shifts their
    /// cutoffs.
    /// </summary>
    public const int SampleRate = 22050;
    public const string ButtonClickName = "Sound/ButtonClick";
    public const string ShutterClickName = "Sound/ShutterClick";
    public const string PhotographerVoiceName = "Sound/PhotographerVoice";
    public const string AnswerPeopleName = "Sound/AnswerPeople";
    public const string StampName = "Sound/Stamp";

    private const float TargetRms = 0.18f;
    /// <summary>
    /// Takes precedence over TargetRms: a clip whose peak is more than about 5.3 times its RMS
    /// (0.95 / 0.18) ends up quieter than the target.
    /// </summary>
    private const float PeakLimit = 0.95f;

    /// <summary>Registers the five clips as shared named assets, made once on first use.</summary>
    public static void RegisterAssets()
    {
        Assets.RegisterShared(ButtonClickName, () => ButtonClick());
        Assets.RegisterShared(ShutterClickName, () => ShutterClick());
        Assets.RegisterShared(PhotographerVoiceName, () => PhotographerVoice());
        Assets.RegisterShared(AnswerPeopleName, () => AnswerPeople());
        Assets.RegisterShared(StampName, () => Stamp());
    }

    /// <summary>A soft, short tick: a damped high sine over a breath of noise.</summary>
    public static AudioClip ButtonClick()
    {
        var s = Buffer(0.06f);
        var rng = new Noise(11);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            // The decay is down to about 0.005 by the end of the 0.06 s buffer, so the tick dies
            // out rather than being cut.
            var env = MathF.Exp(-t * 90f);
            s[i] = env * (0.8f * MathF.Sin(2 * MathF.PI * 1400f * t) + 0.25f * rng.Next());
        }
        return Finish("ButtonClick", LowPass(s, 0.5f));
    }

    /// <summary>A crisp two-part shutter: the blade snap and, 70 ms later, the mirror's return.</summary>
    public static AudioClip ShutterClick()
    {
        var s = Buffer(0.22f);
        var rng = new Noise(23);
        // Noise is a struct passed by value, so each burst works on a copy and both begin with the
        // same noise values.
        Burst(s, rng, 0f, 0.035f, 140f, 0.9f, 3200f);
        Burst(s, rng, 0.07f, 0.05f, 90f, 0.7f, 1800f);
        return Finish("ShutterClick", HighPass(s, 0.9f));
    }

    /// <summary>Cheerful, higher babble for the photographer.</summary>
    public static AudioClip PhotographerVoice() => Babble("PhotographerVoice", seed: 5, pitch: 240f, syllables: 7);

    /// <summary>A lower, slower babble for the people answering.</summary>
    public static AudioClip AnswerPeople() => Babble("AnswerPeople", seed: 17, pitch: 165f, syllables: 6);

    /// <summary>A rubber stamp landing: a falling low tone with a dull knock on top.</summary>
    public static AudioClip Stamp()
    {
        var s = Buffer(0.4f);
        var rng = new Noise(31);
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var f = 50f + 90f * MathF.Exp(-t * 18f);
            // Phase is summed step by step because the pitch glides from 140 Hz towards 50 Hz;
            // using f * t in the sine would bend the pitch away from f.
            phase += 2 * MathF.PI * f / SampleRate;
            s[i] = MathF.Exp(-t * 11f) * MathF.Sin(phase) + MathF.Exp(-t * 60f) * 0.6f * rng.Next();
        }
        return Finish("Stamp", LowPass(s, 0.25f));
    }

    /// <summary>
    /// Speaks one random vowel per syllable by sending a sawtooth through two resonators. Syllables
    /// start 0.165 s apart, so seven take about 1.2 s with the tail.
    /// </summary>
    private static AudioClip Babble(string name, int seed, float pitch, int syllables)
    {
        var rng = new Noise(seed);
        // Formant pairs of a few vowels (a, e, i, o, u), in Hz.
        ReadOnlySpan<(float F1, float F2)> vowels = [(800f, 1200f), (500f, 1900f), (300f, 2300f), (500f, 900f), (350f, 800f)];
        var syllable = 0.13f;
        var gap = 0.035f;
        var s = Buffer(syllables * (syllable + gap) + 0.05f);
        var phase = 0f;
        for (var k = 0; k < syllables; k++)
        {
            // Maps -1..1 to an index: a draw of 0 gives 0.5 * 5 = 2.5, so entry 2. The remainder
            // wraps a draw of exactly 1, which would give 5, back to 0.
            var v = vowels[(int)((rng.Next() * 0.5f + 0.5f) * vowels.Length) % vowels.Length];
            var p0 = pitch * (1f + 0.18f * rng.Next());
            // The last syllable falls to 80% of its starting pitch, such as 240 to 192 Hz, like
            // the end of a sentence; the others drift by at most 10%.
            var p1 = p0 * (k == syllables - 1 ? 0.8f : 1f + 0.1f * rng.Next());
            var start = (int)(k * (syllable + gap) * SampleRate);
            var n = (int)(syllable * SampleRate);
            // New resonators for each syllable start from silence, so the previous vowel does not
            // ring on into this one.
            var r1 = new Resonator(v.F1, 90f);
            var r2 = new Resonator(v.F2, 120f);
            for (var i = 0; i < n && start + i < s.Length; i++)
            {
                var u = i / (float)n;
                var f = p0 + (p1 - p0) * u;
                phase += f / SampleRate;
                // One subtraction is enough, as each step adds only a small fraction of a cycle
                // (about 0.014 at the highest pitch used).
                if (phase >= 1f) phase -= 1f;
                var source = 2f * phase - 1f; // a buzzy sawtooth, like vocal folds
                // A half sine rises from zero and returns to it, so syllables join the silent gaps
                // without clicks.
                var env = MathF.Sin(MathF.PI * u);
                s[start + i] += env * (r1.Step(source) + 0.6f * r2.Step(source));
            }
        }
        return Finish(name, s);
    }

    /// <summary>
    /// Adds onto what the buffer already holds, so bursts may overlap, and drops samples that would
    /// run past its end.
    /// </summary>
    private static void Burst(float[] s, Noise rng, float at, float length, float decay, float gain, float tone)
    {
        var start = (int)(at * SampleRate);
        var n = (int)(length * SampleRate);
        for (var i = 0; i < n && start + i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            s[start + i] += gain * MathF.Exp(-t * decay) * (rng.Next() + 0.5f * MathF.Sin(2 * MathF.PI * tone * t));
        }
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>
    /// One-pole smoothing in place: a = 1 leaves the signal unchanged, and smaller values dull it
    /// more.
    /// </summary>
    private static float[] LowPass(float[] s, float a)
    {
        var y = 0f;
        for (var i = 0; i < s.Length; i++) s[i] = y += a * (s[i] - y);
        return s;
    }

    private static float[] HighPass(float[] s, float a)
    {
        float prevX = 0f, y = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var x = s[i];
            y = a * (y + x - prevX);
            // Keeps the unfiltered input, because s[i] is overwritten next and the following step
            // needs the difference between inputs.
            prevX = x;
            s[i] = y;
        }
        return s;
    }

    /// <summary>
    /// Scales the buffer to TargetRms within PeakLimit, then fades it. Silence gets gain 0, which
    /// also keeps the peak division from being reached with a zero peak, and an empty buffer passes
    /// through.
    /// </summary>
    private static AudioClip Finish(string name, float[] s)
    {
        double sum = 0;
        var peak = 0f;
        foreach (var x in s)
        {
            sum += x * x;
            peak = MathF.Max(peak, MathF.Abs(x));
        }
        var rms = (float)Math.Sqrt(sum / Math.Max(1, s.Length));
        var gain = rms > 0 ? TargetRms / rms : 0f;
        if (peak * gain > PeakLimit) gain = PeakLimit / peak;
        for (var i = 0; i < s.Length; i++) s[i] *= gain;
        // Short fades keep the ends from popping.
        var fade = Math.Min(s.Length / 2, SampleRate / 400);
        for (var i = 0; i < fade; i++)
        {
            s[i] *= i / (float)fade;
            s[^(i + 1)] *= i / (float)fade;
        }
        return new AudioClip(name, s, SampleRate);
    }

    /// <summary>A small xorshift generator giving -1..1.</summary>
    private struct Noise(int seed)
    {
        /// <summary>
        /// The low bit is forced on because xorshift never leaves a zero state. default(Noise)
        /// skips this initialiser and would return -1 forever.
        /// </summary>
        private uint _state = (uint)seed * 2654435761u | 1u;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }

    /// <summary>A two-pole band-pass resonator at a formant frequency.</summary>
    private struct Resonator
    {
        private readonly float _a1, _a2, _gain;
        private float _y1, _y2;

        public Resonator(float frequency, float bandwidth)
        {
            // The pole radius stays below 1 for a positive bandwidth, so ringing dies away. A
            // bandwidth of 90 Hz gives about 0.987; a narrower one moves closer to 1 and rings
            // longer.
            var r = MathF.Exp(-MathF.PI * bandwidth / SampleRate);
            _a1 = 2f * r * MathF.Cos(2 * MathF.PI * frequency / SampleRate);
            _a2 = -r * r;
            _gain = 1f - r;
            _y1 = _y2 = 0f;
        }

        /// <summary>
        /// Changes the struct's own history, so it must be called once per sample, in order, on the
        /// same variable; a copy would have separate state.
        /// </summary>
        public float Step(float x)
        {
            var y = _gain * x + _a1 * _y1 + _a2 * _y2;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }
}

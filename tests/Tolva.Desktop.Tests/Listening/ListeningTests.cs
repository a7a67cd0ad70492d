using Tolva;
using Xunit.Abstractions;

namespace Tolva.Desktop.Tests.Listening;

/// <summary>Plays the sound check once, with sound on, for all the tests of <see cref="ListeningTests"/>.</summary>
public sealed class SoundOnLevel
{
    internal ListenedLevel Level { get; } = ListenedLevel.Play(soundOn: true);
}

/// <summary>The game as a player hears it: recorded from the sound server while the scripted level plays.</summary>
public sealed class ListeningTests(SoundOnLevel played, ITestOutputHelper output) : IClassFixture<SoundOnLevel>
{
    private const int Rate = MonitorRecording.Rate;
    private const double MostDelay = 0.050;

    /// <summary>A clip at least this alike to the recording at a frame is taken to start there.</summary>
    private const double Heard = 0.45;

    /// <summary>A break sound's pitch is taken as measured where the whole sound, noise and all, is this alike.</summary>
    private const double Measured = 0.9;

    private const float PitchTolerance = 0.02f;

    private static readonly Lazy<Dictionary<string, float[]>> Clips =
        new(() => SoundLibrary.Recipes.ToDictionary(r => r.Key, r => r.Value()));

    // The pitches the break sound is searched over: all the output can play it at (it stops at 4).
    private static readonly Lazy<PitchedClip> Jump = new(() => new PitchedClip(Clips.Value["jump"], 0.9f, 4.05f));

    private ListenedLevel Level
    {
        get
        {
            var level = played.Level;
            Skip.If(level.SkipReason is not null, level.SkipReason);
            return level;
        }
    }

    /// <summary>The sound a moment starts: a touch-down the acceleration loop, a break its knock (with the rising break sound over it), the win its fanfare.</summary>
    /// <summary>
    /// With the length of opening compared: the fanfare opens on a held tone, which is like itself a
    /// whole number of periods later, so its opening runs on into the second note.
    /// </summary>
    private static readonly (string Moment, string Clip, int Frames)[] Sounds =
        [("hold", SoundLibrary.AccelerateLoop, ClipFinder.Window), ("break", "hop", ClipFinder.Window), ("win", "level_completed", Rate * 150 / 1000)];

    [SkippableFact]
    public void Every_hold_break_and_win_starts_its_sound_within_50_ms()
    {
        var level = Level;
        var recording = level.Recording;
        var finder = new ClipFinder(recording.Mono());
        output.WriteLine($"recording {recording.Seconds:F2} s, its start placed to within {recording.Slip * 1000:F1} ms");
        Assert.True(recording.Slip < 0.010, $"the recording lost sound on the way: its halves place its start {recording.Slip * 1000:F1} ms apart");

        var faults = new List<string>();
        foreach (var (kind, clip, frames) in Sounds)
        {
            var moments = level.Of(kind).ToList();
            Assert.NotEmpty(moments);
            var opening = ClipFinder.Opening(Clips.Value[clip], 1f, frames);
            var delays = new List<double>();
            for (int i = 0; i < moments.Count; i++)
            {
                var match = SoundOf(finder, recording, opening, moments, i);
                double delay = recording.TimeOf(match.Frame) - moments[i].Seconds;
                string where = $"{kind} {i + 1} at {moments[i].Seconds - level.Moments[0].Seconds:F3} s";
                if (match.Score < Heard) faults.Add($"{where}: no '{clip}' heard near it (best likeness {match.Score:F2}, {delay * 1000:F0} ms after)");
                else if (delay > MostDelay) faults.Add($"{where}: '{clip}' started {delay * 1000:F1} ms after it");
                else if (delay < -0.005) faults.Add($"{where}: '{clip}' started {-delay * 1000:F1} ms before it: the recording is misplaced");
                delays.Add(delay * 1000);
            }
            output.WriteLine($"{kind}: {delays.Count} onsets, ms after the logged moment: {string.Join(" ", delays.Select(d => d.ToString("F0")))}");
            delays.Sort();
            output.WriteLine($"  min {delays[0]:F1}, median {delays[delays.Count / 2]:F1}, max {delays[^1]:F1}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [SkippableFact]
    public void Consecutive_breaks_climb_in_pitch_by_a_tenth_and_a_lift_lets_it_fall()
    {
        var level = Level;
        var recording = level.Recording;
        var finder = new ClipFinder(recording.Mono());
        var hop = ClipFinder.Opening(Clips.Value["hop"], 1f);
        var breaks = level.Of("break").ToList();

        // The break sound starts with its knock (both are played in the same frame); each break is
        // searched on its own, with the knock taken out.
        var knocks = breaks.Select((_, b) => SoundOf(finder, recording, hop, breaks, b)).ToList();
        var sounds = new ClipFinder.Match[breaks.Count];
        Parallel.For(0, breaks.Count, b =>
        {
            int knock = knocks[b].Frame;
            sounds[b] = finder.Without(hop, knocks[b], knock - Rate / 50, knock + Rate / 15)
                .FindPitch(Jump.Value, knock - Rate * 3 / 2000, knock + Rate * 3 / 2000);
        });

        // Walk the moments: a lift or a new play field ends a run of breaks. A break sound is taken
        // as measured where its noise matched too (likeness 0.9 or more); where other sounds cover
        // it, or the mixer started it a period after its knock, the next measured one is held to the
        // breaks in between.
        float? last = null;
        int since = 0, measured = 0, steps = 0;
        bool lifted = false, newField = true;
        var line = new List<string>();
        var faults = new List<string>();
        for (int i = 0, b = 0; i < level.Moments.Count; i++)
        {
            var moment = level.Moments[i];
            if (moment.Kind is "lift") lifted = true;
            if (moment.Kind is "closed") { newField = true; last = null; }
            if (moment.Kind is not "break") continue;
            var sound = sounds[b++];
            since++;
            if (sound.Score < Measured)
            {
                line.Add("?");
                continue;
            }
            measured++;
            float pitch = sound.Pitch;
            if (newField && since == 1)
            {
                // The pitch starts at 1 with each play field and the first break raises it.
                if (MathF.Abs(pitch - 1.1f) > PitchTolerance) faults.Add($"break {b}: pitch {pitch:F3} on a new play field, 1.1 expected");
                line.Add($"| {pitch:F3}");
            }
            else if (lifted && last is { } before)
            {
                // While the finger is up it falls by 0.05 a frame, no lower than just under 1.
                if (pitch < 1.04f || pitch > before + 0.1f * (since - 1) + PitchTolerance) faults.Add($"break {b}: pitch {pitch:F3} after a lift from {before:F3}");
                line.Add($"/ {pitch:F3}");
            }
            else if (last is { } previous)
            {
                // The output plays no pitch above 4.
                float expected = MathF.Min(previous + 0.1f * since, 4f);
                if (MathF.Abs(pitch - expected) > PitchTolerance) faults.Add($"break {b}: pitch {pitch:F3} {since} break(s) after {previous:F3} in one hold, {expected:F3} expected");
                line.Add($"+{pitch - previous:F3}");
                steps++;
            }
            last = pitch;
            since = 0;
            lifted = newField = false;
        }
        output.WriteLine($"break pitches ('|' a new play field, '/' after a lift, '+' the rise since the last measured break of the hold, '?' not measured): {string.Join(" ", line)}");
        output.WriteLine($"{measured} of {breaks.Count} break sounds measured, {steps} rises within a hold");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // Under the super combo's fire loop, and at the highest pitches, few can be.
        Assert.True(measured * 3 >= breaks.Count, $"only {measured} of {breaks.Count} break sounds could be measured");
        Assert.True(steps >= 10, $"only {steps} measured breaks followed another in one hold");
    }

    [SkippableFact]
    public void The_fire_loop_fades_out_with_the_play_field_and_leaves_silence()
    {
        var level = Level;
        var recording = level.Recording;
        var closed = level.First("closed").Seconds;
        var nextHold = level.Of("hold").First(m => m.Seconds > closed).Seconds;
        Levels At(double from, double to) => recording.LevelsBetween(recording.FrameAt(closed + from), recording.FrameAt(closed + to));

        var fading = At(0.35, 0.55);
        var later = At(0.75, 0.95);
        var after = recording.LevelsBetween(recording.FrameAt(closed + 1.2), recording.FrameAt(nextHold));
        output.WriteLine($"after the play field went: 0.35-0.55 s {fading}; 0.75-0.95 s {later}; 1.2 s to the next hold ({nextHold - closed:F2} s) {after}");

        Assert.True(fading.RmsDb > -40, $"no fire loop heard as the play field went: {fading}");
        Assert.True(later.RmsDb < fading.RmsDb - 3, $"the fire loop does not fade: {fading}, then {later}");
        Assert.True(after.PeakDb < -60, $"sound goes on after the fire loop's fade: {after}");
    }

    [SkippableFact]
    public void The_loudest_moment_of_play_stays_below_full_scale_at_about_the_usual_loudness()
    {
        var level = Level;
        var recording = level.Recording;
        var lastCombo = level.Of("combo").Last().Seconds;
        var win = level.First("win").Seconds;
        var loudest = recording.LevelsBetween(recording.FrameAt(lastCombo), recording.FrameAt(win + 0.5));
        var played = recording.LevelsBetween(recording.FrameAt(level.First("hold").Seconds), recording.FrameAt(win + 2));
        output.WriteLine($"the last super combo to the win ({win - lastCombo + 0.5:F2} s): {loudest}");
        output.WriteLine($"the whole level: {played}");

        Assert.Equal(0, played.AtFullScale);
        Assert.True(loudest.PeakDb < -0.5, $"the super combo reaches full scale: {loudest}");
        Assert.True(loudest.RmsDb > -20, $"the super combo has been turned down too far: {loudest}");
    }

    /// <summary>Where the clip of the <paramref name="index"/>th of <paramref name="moments"/> starts: after it, before the next one's could.</summary>
    private static ClipFinder.Match SoundOf(ClipFinder finder, Recording recording, float[] opening, List<Moment> moments, int index)
    {
        double at = moments[index].Seconds;
        double until = index + 1 < moments.Count ? Math.Min(at + 0.15, moments[index + 1].Seconds) : at + 0.15;
        return finder.Find(opening, recording.FrameAt(at - 0.02), recording.FrameAt(until));
    }
}

/// <summary>With effects switched off in the preferences, the whole level plays without a sound.</summary>
public sealed class SilenceTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void With_sound_switched_off_the_level_plays_in_silence()
    {
        var level = ListenedLevel.Play(soundOn: false);
        Skip.If(level.SkipReason is not null, level.SkipReason);

        foreach (var kind in new[] { "hold", "break", "combo", "win", "closed" }) Assert.Contains(level.Moments, m => m.Kind == kind);
        var levels = level.Recording.LevelsBetween(0, level.Recording.Frames);
        output.WriteLine($"{level.Recording.Seconds:F2} s with sound off: {levels}");
        Assert.Equal(0, levels.Peak);
    }
}

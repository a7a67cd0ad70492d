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

    /// <summary>
    /// A clip at least this alike to the recording at a frame is taken to start there. Sounds that
    /// have nothing to do with it come out about 0.1 alike over 30 ms, less over longer stretches.
    /// </summary>
    private const double Heard = 0.45;

    /// <summary>A break sound's pitch is taken as measured where the whole sound, noise and all, is this alike.</summary>
    private const double Measured = 0.9;

    /// <summary>
    /// How far a measured pitch may lie from the rule's, as a share of it: the higher the pitch, the
    /// more the mixer's resampling smooths the break sound's crackle away and the less exactly its
    /// tone alone places it.
    /// </summary>
    private const float PitchTolerance = 0.015f;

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

    /// <summary>
    /// The sound a moment starts (a touch-down the acceleration loop, a break its knock with the
    /// rising break sound over it, the win its fanfare), the length of its opening compared and how
    /// alike it must be. The fanfare opens on a held tone, which is like itself a whole number of
    /// periods later, so its opening runs on into the second note; it often sounds over the last
    /// super combo's fire loop, and over 150 ms a likeness of 0.3 is far beyond chance.
    /// </summary>
    private static readonly (string Moment, string Clip, int Frames, double Heard)[] Sounds =
    [
        ("hold", SoundLibrary.AccelerateLoop, ClipFinder.Window, Heard),
        ("break", "hop", ClipFinder.Window, Heard),
        ("win", "level_completed", Rate * 150 / 1000, 0.3),
    ];

    [SkippableFact]
    public void Every_hold_break_and_win_starts_its_sound_within_50_ms()
    {
        var faults = OnsetFaults(Level);
        // On a busy machine the sound server now and then hands one stretch over late. A fault that
        // is lateness alone must come again in a second playing of the level to count; a sound that
        // is missing or misplaced counts at once.
        if (faults.Count > 0 && faults.All(f => f.EndsWith(" ms after it", StringComparison.Ordinal)))
        {
            output.WriteLine("late in the first playing, so played again:\n" + string.Join("\n", faults));
            var again = ListenedLevel.Play(soundOn: true);
            Skip.If(again.SkipReason is not null, again.SkipReason);
            faults = OnsetFaults(again);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private List<string> OnsetFaults(ListenedLevel level)
    {
        var recording = level.Recording;
        var finder = new ClipFinder(recording.Mono());
        output.WriteLine($"recording {recording.Seconds:F2} s, its stretches placed to within {recording.Slip * 1000:F1} ms of each other");
        // Each stretch is placed on its own, so a piece the server dropped costs only that piece.
        Assert.True(recording.Slip < 0.05, $"the recording lost {recording.Slip * 1000:F0} ms of sound on the way");

        var breaks = level.Of("break").ToList();
        var breakSounds = BreakSounds(finder, recording, breaks);
        var faults = new List<string>();
        foreach (var (kind, clip, frames, heardAt) in Sounds)
        {
            var moments = level.Of(kind).ToList();
            Assert.NotEmpty(moments);
            var opening = ClipFinder.Opening(Clips.Value[clip], 1f, frames);
            var delays = new List<double>();
            for (int i = 0; i < moments.Count; i++)
            {
                // A touch-down often breaks a ring in the same frame, or comes just before or after one: the
                // loop starts under the breaks' louder sounds, which are taken out first.
                // The win's fanfare starts with the knock of the last bullet on the stage ring.
                var heard = finder;
                for (int b = 0; b < breaks.Count; b++)
                    if (kind is not "break" && breaks[b].Seconds - moments[i].Seconds is > -0.15 and < 0.05)
                        heard = WithoutBreak(heard, recording, breaks[b], breakSounds[b]);
                if (kind is "win") heard = WithoutKnock(heard, recording, moments[i]);
                var match = kind is "hold" ? LoopStart(heard, recording, level, moments[i]) : SoundOf(heard, recording, opening, moments, i);
                double delay = recording.TimeOf(match.Frame) - moments[i].Seconds;
                string where = $"{kind} {i + 1} at {moments[i].Seconds - level.Moments[0].Seconds:F3} s";
                if (match.Score < heardAt) faults.Add($"{where}: no '{clip}' heard near it (best likeness {match.Score:F2}, {delay * 1000:F0} ms after)");
                else if (delay > MostDelay) faults.Add($"{where}: '{clip}' started {delay * 1000:F1} ms after it");
                else if (delay < -0.005) faults.Add($"{where}: '{clip}' started {-delay * 1000:F1} ms before it: the recording is misplaced");
                delays.Add(delay * 1000);
                if (kind == "hold") output.WriteLine($"  {where}: {delay * 1000:F1} ms, likeness {match.Score:F2}, the frame's update {moments[i].Update * 1000:F1} ms");
            }
            output.WriteLine($"{kind}: {delays.Count} onsets, ms after the logged moment: {string.Join(" ", delays.Select(d => d.ToString("F0")))}");
            delays.Sort();
            output.WriteLine($"  min {delays[0]:F1}, median {delays[delays.Count / 2]:F1}, max {delays[^1]:F1}");
        }
        return faults;
    }

    [SkippableFact]
    public void Consecutive_breaks_climb_in_pitch_by_a_tenth_and_a_lift_lets_it_fall()
    {
        var level = Level;
        var recording = level.Recording;
        var finder = new ClipFinder(recording.Mono());
        var breaks = level.Of("break").ToList();

        var sounds = BreakSounds(finder, recording, breaks).Select(b => b.Sound).ToArray();

        // Walk the moments: while the finger is up the pitch falls, and bullets still in the air may
        // break rings meanwhile. A break sound is taken as measured where its noise matched too
        // (likeness 0.9 or more); where other sounds cover it, or the mixer started it a period after
        // its knock, the next measured one is held to the breaks in between.
        float? last = null;
        int since = 0, measured = 0, steps = 0;
        bool up = false, fell = false;
        var line = new List<string>();
        var faults = new List<string>();
        for (int i = 0, b = 0; i < level.Moments.Count; i++)
        {
            var moment = level.Moments[i];
            if (moment.Kind is "lift") up = fell = true;
            if (moment.Kind is "hold") up = false;
            if (moment.Kind is "closed") { last = null; since = 0; }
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
            if (last is not { } previous)
            {
                // The pitch starts at 1 with each play field and the first break raises it.
                if (since == 1 && MathF.Abs(pitch - 1.1f) > PitchTolerance * 1.1f) faults.Add($"break {b}: pitch {pitch:F3} on a new play field, 1.1 expected");
                line.Add($"| {pitch:F3}");
            }
            else if (fell)
            {
                // While the finger is up it falls by 0.05 a frame, no lower than just under 1.
                if (pitch < 1.05f * (1 - PitchTolerance) || pitch > (previous + 0.1f * since) * (1 + PitchTolerance)) faults.Add($"break {b}: pitch {pitch:F3} after the finger was up, from {previous:F3}");
                line.Add($"/ {pitch:F3}");
            }
            else
            {
                // The output plays no pitch above 4.
                float expected = MathF.Min(previous + 0.1f * since, 4f);
                if (MathF.Abs(pitch - expected) > PitchTolerance * expected) faults.Add($"break {b}: pitch {pitch:F3} {since} break(s) after {previous:F3} in one hold, {expected:F3} expected");
                line.Add($"+{pitch - previous:F3}");
                steps++;
            }
            last = pitch;
            since = 0;
            fell = up;
        }
        output.WriteLine($"break pitches ('|' a new play field, '/' after a lift, '+' the rise since the last measured break of the hold, '?' not measured): {string.Join(" ", line)}");
        output.WriteLine($"{measured} of {breaks.Count} break sounds measured, {steps} rises within a hold");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // Under the super combo's fire loop, and at the highest pitches, few can be.
        Assert.True(measured * 4 >= breaks.Count, $"only {measured} of {breaks.Count} break sounds could be measured");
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
        var win = level.First("win").Seconds;
        // A super combo burns for two seconds: its fire loop, its shots and a break every tenth of a second.
        var loudest = level.Of("combo")
            .Select(combo => recording.LevelsBetween(recording.FrameAt(combo.Seconds), recording.FrameAt(combo.Seconds + 2)))
            .MaxBy(levels => levels.Rms);
        var played = recording.LevelsBetween(recording.FrameAt(level.First("hold").Seconds), recording.FrameAt(win + 2));
        output.WriteLine($"the loudest super combo (2 s): {loudest}");
        output.WriteLine($"the whole level: {played}");

        Assert.Equal(0, played.AtFullScale);
        Assert.True(loudest.PeakDb < -0.5, $"the super combo reaches full scale: {loudest}");
        Assert.True(loudest.RmsDb > -20, $"the super combo has been turned down too far: {loudest}");
    }

    /// <summary>
    /// Where the acceleration loop of a touch-down starts. Its first frames sound under the knock and
    /// break sound of a ring broken in the same frame, so it is placed by a stretch of it further on,
    /// between breaks, once those have died away; a touch too short for that is placed by as much of
    /// the loop as it let sound.
    /// </summary>
    private static ClipFinder.Match LoopStart(ClipFinder finder, Recording recording, ListenedLevel level, Moment hold)
    {
        var loop = Clips.Value[SoundLibrary.AccelerateLoop];
        double held = level.Moments.First(m => m.Seconds > hold.Seconds && m.Kind is "lift" or "closed" or "win" or "end").Seconds - hold.Seconds;
        int from = recording.FrameAt(hold.Seconds - 0.02), to = recording.FrameAt(hold.Seconds + 0.08);
        if (held < 0.1)
            return finder.Find(ClipFinder.Opening(loop, 1f, Math.Min(ClipFinder.Window, (int)(held * Rate))), from, to);
        int skip = Rate * 40 / 1000;
        var stretch = loop.AsSpan(skip, Rate * 55 / 1000).ToArray();
        var match = finder.Find(stretch, from + skip, to + skip);
        return match with { Frame = match.Frame - skip };
    }

    /// <summary>
    /// Every break's knock and break sound (with its pitch), each searched on its own: the break
    /// sound starts with its knock (both are played in the same frame), and is looked for with the
    /// knock taken out.
    /// </summary>
    private static (ClipFinder.Match Knock, ClipFinder.Match Sound)[] BreakSounds(ClipFinder finder, Recording recording, List<Moment> breaks)
    {
        var hop = ClipFinder.Opening(Clips.Value["hop"], 1f);
        var found = new (ClipFinder.Match, ClipFinder.Match)[breaks.Count];
        Parallel.For(0, breaks.Count, b =>
        {
            var knock = SoundOf(finder, recording, hop, breaks, b);
            var sound = finder.Without(hop, knock, knock.Frame - Rate / 50, knock.Frame + Rate / 15)
                .FindPitch(Jump.Value, knock.Frame - Rate * 3 / 2000, knock.Frame + Rate * 3 / 2000);
            found[b] = (knock, sound);
        });
        return found;
    }

    /// <summary>The recording about a break with its knock, and its break sound where that was measured, taken out whole.</summary>
    private static ClipFinder WithoutBreak(ClipFinder finder, Recording recording, Moment broke, (ClipFinder.Match Knock, ClipFinder.Match Sound) sounds)
    {
        int from = recording.FrameAt(broke.Seconds - 0.05), to = recording.FrameAt(broke.Seconds + 0.3);
        var hop = Clips.Value["hop"];
        var heard = finder.Without(ClipFinder.Opening(hop, 1f, hop.Length), sounds.Knock, from, to);
        if (sounds.Sound.Score < Measured) return heard;
        var jump = Clips.Value["jump"];
        return heard.Without(ClipFinder.Opening(jump, sounds.Sound.Pitch, (int)(jump.Length / sounds.Sound.Pitch)), sounds.Sound, from, to);
    }

    /// <summary>The recording about a moment with a knock found there taken out whole.</summary>
    private static ClipFinder WithoutKnock(ClipFinder finder, Recording recording, Moment moment)
    {
        var hop = Clips.Value["hop"];
        var knock = finder.Find(ClipFinder.Opening(hop, 1f), recording.FrameAt(moment.Seconds - 0.02), recording.FrameAt(moment.Seconds + 0.08));
        return finder.Without(ClipFinder.Opening(hop, 1f, hop.Length), knock, recording.FrameAt(moment.Seconds - 0.05), recording.FrameAt(moment.Seconds + 0.3));
    }

    /// <summary>Where the clip of the <paramref name="index"/>th of <paramref name="moments"/> starts: after it, before the next one's could.</summary>
    private static ClipFinder.Match SoundOf(ClipFinder finder, Recording recording, float[] opening, List<Moment> moments, int index)
    {
        double at = moments[index].Seconds;
        double until = index + 1 < moments.Count ? Math.Min(at + 0.08, moments[index + 1].Seconds) : at + 0.08;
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

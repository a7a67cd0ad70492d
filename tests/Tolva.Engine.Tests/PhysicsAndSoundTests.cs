using System.Numerics;
using Xunit;

namespace Tolva.Engine.Tests;

public sealed class PhysicsAndSoundTests
{
    private sealed class CountingOutput : IAudioOutput
    {
        public readonly List<(string clip, float volume, float pitch, bool loop)> Played = new();
        public readonly List<int> Stopped = new();
        public int Play(AudioClip clip, float volume, float pitch, bool loop) { Played.Add((clip.Name, volume, pitch, loop)); return Played.Count; }
        public void Stop(int voice) => Stopped.Add(voice);
        public void SetVolume(int voice, float volume) { }
        public void SetPitch(int voice, float pitch) { }
    }

    [Fact]
    public void A_force_acts_for_one_fixed_step_gravity_pulls_and_kinematic_bodies_stay_put()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var segment = new SceneObject("segment");
        var body = segment.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.AddForce(new Vector3(800, 200, 400));
        host.StepFrame();
        Assert.True(Vector3.Distance(new Vector3(16, 4, 8), body.Velocity) < 1e-3f);
        host.StepFrames(49);
        Assert.True(Vector3.Distance(new Vector3(16, 4, 8), segment.Transform.Position) < 0.05f);

        var faller = new SceneObject("faller").AddComponent<Rigidbody>();
        var pinned = new SceneObject("pinned").AddComponent<Rigidbody>();
        pinned.IsKinematic = true;
        pinned.AddForce(Vector3.One * 1000);
        host.StepFrames(50);
        Assert.Equal(-9.81f, faller.Velocity.Y, 2);
        Assert.Equal(Vector3.Zero, pinned.Transform.Position);
    }

    // A kinematic body at rest is left out of the fixed step; a push given it must still count
    // when it is freed before the next step, and be dropped by that step otherwise.
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_push_on_a_kinematic_body_counts_only_when_it_is_freed_before_the_next_step(bool freedBeforeStep, bool spin)
    {
        // An impulse of 25 on a unit mass; a torque of 10 for a 0.02 s step on a unit inertia, in degrees per second.
        float pushed = spin ? 10 * 0.02f * 180f / MathF.PI : 25f;
        float expected = freedBeforeStep ? pushed : 0f;
        using var host = new HeadlessHost(frameTime: 0.02f);
        var body = new SceneObject("piece").AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.AngularDrag = 0;
        body.IsKinematic = true;
        host.StepFrames(3);
        if (spin) body.AddTorque(new Vector3(0, 10, 0));
        else body.AddForce(new Vector3(25, 0, 0), ForceMode.Impulse);
        if (!freedBeforeStep) host.StepFrame();
        body.IsKinematic = false;
        host.StepFrame();
        Assert.Equal(expected, spin ? body.AngularVelocity.Y : body.Velocity.X, 2);
        host.StepFrame();
        Assert.Equal(expected != 0, body.Transform.Position != Vector3.Zero || body.Transform.Rotation != Quaternion.Identity);
    }

    [Fact]
    public void A_torque_sets_the_piece_spinning_within_the_usual_cap()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var body = new SceneObject("segment").AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.AngularDrag = 0;
        body.AddTorque(new Vector3(0, 200, 0));
        host.StepFrame();
        // 200 × 0.02 = 4 radians per second, about 229 degrees per second.
        Assert.Equal(4f * 180f / MathF.PI, body.AngularVelocity.Y, 1);
        host.StepFrames(24);
        Assert.InRange(body.Transform.EulerAngles.Y, 110f, 120f);

        body.AddTorque(new Vector3(5000, 0, 0));
        host.StepFrame();
        Assert.Equal(body.MaxAngularVelocity, body.AngularVelocity.Length(), 1);
    }

    [Fact]
    public void A_body_turns_about_its_centre_of_mass_which_stays_put_without_velocity()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var piece = new SceneObject("piece");
        piece.Transform.Position = new Vector3(0, 1, 0);
        var body = piece.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.AngularDrag = 0;
        body.CenterOfMass = new Vector3(2, 0, 0);
        body.AngularVelocity = new Vector3(0, 90, 0);
        host.StepFrames(50);
        Assert.True(Vector3.Distance(new Vector3(2, 1, 0), piece.Transform.TransformPoint(body.CenterOfMass)) < 1e-3f);
        // A quarter turn about +Y swings the origin from (-2, 0, 0) off the centre to (0, 0, 2).
        Assert.True(Vector3.Distance(new Vector3(2, 1, 2), piece.Transform.Position) < 0.02f, piece.Transform.Position.ToString());
    }

    [Fact]
    public void Sources_play_with_their_settings_stop_when_disabled_and_know_when_a_clip_has_ended()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var output = new CountingOutput();
        host.Context.Audio.Output = output;
        var clip = new AudioClip("break", new float[22050], 1, 44100);
        var source = new SceneObject("sfx").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Pitch = 1.5f;
        source.Volume = 0.5f;
        source.Play();
        source.PlayOneShot(clip, 0.5f);
        Assert.Equal([("break", 0.5f, 1.5f, false), ("break", 0.25f, 1.5f, false)], output.Played);
        Assert.True(source.IsPlaying);
        host.StepFrames(4);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        host.StepFrames(10);
        Assert.True(source.IsPlaying);
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Contains(3, output.Stopped);
    }
}

/*
 * Loads the scene of each track in the catalogue and checks that it brings up a running race, then
 * checks the intro and glitch animation clips by themselves. The scene test registers the scenes,
 * loads a track, runs frames, and then reads the static instances of GameController, LapCounter
 * and RangController, which must belong to the track just loaded.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Animation;

namespace Countersteer.Tests.Race;

public sealed class TrackSceneTests : RaceFixture
{
    [Fact]
    public void Every_track_has_a_scene_that_starts_a_race()
    {
        Scenes.SceneRegistry.RegisterAll(Engine);
        Settings.SetInt(SettingsKeys.StartTraining, 1); // a returning player: no lesson holding the start
        Assert.NotEmpty(ContentCatalog.TrackNames);
        foreach (var track in ContentCatalog.TrackNames)
        {
            Assert.True(Engine.Scenes.IsRegistered(track), track);
            Engine.Scenes.Load(track);
            // The race has to get from loading to InGame within these 120 frames; checking
            // straight after Load would be too early.
            Engine.RunFrames(120);
            var gc = GameController.instance!;
            Assert.Equal(track, gc.levelName);
            Assert.Equal(GameController.GameState.InGame, gc.gameState);
            var car = gc.car!;
            Assert.Equal(LapCounter.CarTag, car.Tag);
            Assert.NotNull(car.GetComponent<CarDriftCalc>()!.rb);
            Assert.NotNull(car.GetComponent<CarCollider>());
            Assert.True(gc.FollowCamera!.Enabled);
            Assert.Same(car.Transform, gc.FollowCamera.target);

            var counter = LapCounter.instance!;
            var def = ContentCatalog.Track(track)!;
            Assert.Equal(def.Checkpoints.Count, counter.checkpoins.Count);
            var last = counter.checkpoins[^1];
            // On a closed track the last checkpoint leads back to the counter's own transform,
            // which closes the loop. On an open track it points to itself, so there is nothing
            // further to head for.
            Assert.Equal(def.Closed ? counter.Transform : last.Transform, last.nextCheckpoint);
            Assert.Equal(counter.checkpoins[0].Transform, counter.nextCheckpoint);
            Assert.True(RangController.instance!.ranks.Count >= 10);
            Assert.True(gc.gameUI!.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void The_intro_sweeps_round_the_car_and_ends_on_the_chase_pose()
    {
        var rigPos = new Vector3(0, 3.5f, -10f);
        // The direction runs from the rig to a point one metre above the origin: (0, 1, 0) - (0,
        // 3.5, -10) = (0, -2.5, 10).
        var rigRot = MathUtil.LookRotation(new Vector3(0, -2.5f, 10f), Vector3.UnitY);
        var clip = Scenes.TrackScene.IntroClip(rigPos, rigRot, new Vector3(0, 1, 0));
        Assert.Equal(GameController.IntroState, clip.Name);
        Assert.Equal(Scenes.TrackScene.IntroLength, clip.Length, 4);
        // The tracks animate offsets on the pivot. They start away from zero and must end at
        // exactly zero, or the camera would jump when the clip hands over to the chase pose.
        foreach (var track in clip.Tracks)
        {
            Assert.Equal("Pivot", track.Path);
            Assert.Equal(Vector4.Zero, track.Evaluate(clip.Length));
            Assert.NotEqual(Vector4.Zero, track.Evaluate(0f));
        }
        var glitch = Scenes.TrackScene.GlitchClip();
        Assert.Equal(Vector4.Zero, glitch.Tracks[0].Evaluate(glitch.Length));
    }
}

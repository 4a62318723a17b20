/*
 * Pins down the order of work in a driving step. DrivingPass runs its stages in turn,
 * AxisCarController and then Arcader, on one command that the vehicle takes at the end. The first
 * test checks the stage list and that no stage also steps itself; the second drives the car and
 * reads the finished command to see whose value won.
 */
namespace Countersteer.Tests.Driving;

public class DrivingPassTests
{
    [Fact]
    public void The_pass_runs_controller_then_assists_and_the_vehicle_takes_one_command()
    {
        using var f = new DrivingFixture();
        var pass = f.Car.GetComponent<DrivingPass>()!;
        Assert.Equal(new[] { typeof(AxisCarController), typeof(Arcader) }, pass.Stages.Select(s => s.GetType()));
        // Nothing else on the car drives the model in its own physics-step handler.
        foreach (var c in f.Car.Components)
        {
            var fixedStep = c.GetType().GetMethod("FixedUpdate", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
            // The lookup also finds a handler inherited from Component, so the declaring type is
            // what tells a class with its own FixedUpdate from one without.
            bool own = fixedStep != null && fixedStep.DeclaringType != typeof(Countersteer.Platform.Component);
            if (c is IDrivingStage) Assert.False(own, $"{c.GetType().Name} steps itself outside the pass");
        }
    }

    [Fact]
    public void The_assists_come_last_so_the_handbrake_opens_the_clutch_the_controller_would_close()
    {
        using var f = new DrivingFixture();
        var d = f.Vehicle.Drivetrain;
        var pass = f.Car.GetComponent<DrivingPass>()!;
        // A manual clutch: the controller writes "engaged" every step.
        d.AutoClutch = false;
        f.Hold(throttle: 1);
        f.Seconds(1f);
        Assert.Equal(1f, pass.Command.Clutch);
        d.AutoClutch = true;
        f.Hold(throttle: 1, handbrake: 1);
        f.Seconds(0.2f);
        // Were the stages swapped, the controller's value would overwrite the 0 that the handbrake
        // assist writes.
        Assert.Equal(0f, pass.Command.Clutch);
        Assert.False(d.Automatic, "the handbrake holds the gear");
        Assert.True(d.ClutchPosition < 0.5f);
        // The drivetrain and the wheels must hold exactly what the command says, so nothing may
        // change them after the pass.
        Assert.Equal(pass.Command.Throttle, d.Throttle);
        Assert.Equal(pass.Command.Steering, f.Vehicle.Wheels[0].Steering);
    }
}

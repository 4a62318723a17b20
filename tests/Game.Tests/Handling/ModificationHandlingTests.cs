/*
 * Drives cars with chosen parts and compares sprint times, stopping distances, ride height, roll
 * and drift behaviour against the stock car or the step before. Car builds a fixture and tunes it
 * with the named parts, one of the measuring methods drives it from rest, and the test compares
 * the returned numbers. A measurement leaves its car moving or displaced, so each one needs a new
 * fixture. Results are also written to the test output, which helps when a threshold has to be
 * judged again.
 */
using System.Numerics;
using Xunit.Abstractions;

namespace Countersteer.Tests.Handling;

/// <summary>The starter car stock and with the best part of a class: each must be felt through the player's controls.</summary>
public class ModificationHandlingTests(ITestOutputHelper output)
{
    private static HandlingFixture Car(params string[] parts) => Car(0, parts);

    /// <summary>
    /// Flags must be set before UpdateTuning, which brings them to the vehicle. A name that no
    /// entry carries equips nothing and raises no error, so the car runs stock; the step-by-step
    /// tests use this for their first run.
    /// </summary>
    private static HandlingFixture Car(int car, params string[] parts)
    {
        var f = new HandlingFixture(car, groundSize: 12000f);
        var mod = f.Car.GetComponent<CarModification>()!;
        foreach (var m in mod.carModifications.modifications) m.isEquiped = parts.Contains(m.name);
        mod.UpdateTuning();
        return f;
    }

    /// <summary>
    /// The half second of settling is not part of the time. A car that misses 100 km/h within 20 s
    /// returns NaN, which makes each comparison in the sprint test false and so fails it.
    /// </summary>
    private static float ZeroToHundred(HandlingFixture f)
    {
        f.Seconds(0.5f);
        return f.Until(() => f.SpeedKmh >= 100f, 20f, () => f.Hold(throttle: 1));
    }

    private static float HundredToZero(HandlingFixture f)
    {
        f.Seconds(0.5f);
        f.Until(() => f.SpeedKmh >= 100f, 20f, () => f.Hold(throttle: 1));
        // Taken at the step where 100 km/h is first reached, so the run-up is left out. The result
        // is the straight line between the two points, not the path driven.
        var start = f.Vehicle.Position;
        f.Until(() => f.Vehicle.ForwardSpeed < 0.05f, 10f, () => f.Hold(brake: 1));
        return Vector3.Distance(start, f.Vehicle.Position);
    }

    /// <summary>Body height at rest, then the body roll in a steady 60 km/h turn (degrees).</summary>
    private static (float Height, float Roll) Stance(HandlingFixture f)
    {
        f.Seconds(1.5f);
        float height = f.Vehicle.Body.Position.Y;
        f.Until(() => f.SpeedKmh >= 60f, 20f, () => f.Hold(throttle: 1));
        // The condition is never true, so Until serves only to hold these inputs for 2.5 s while
        // the roll settles; its NaN result is ignored.
        f.Until(() => false, 2.5f, () => f.Hold(throttle: 0.35f, steer: 0.35f));
        // The height of the car's unit right vector is the sine of its roll: 0.05 gives about
        // 2.9°. The clamp below keeps a rounding error just past 1 from turning the angle into
        // NaN.
        var right = Vector3.Transform(Vector3.UnitX, f.Vehicle.Rotation);
        return (height, MathF.Asin(Math.Clamp(right.Y, -1f, 1f)) * 180f / MathF.PI);
    }

    /// <summary>Seconds a handbrake-entered drift stays between 25 and 55° with the same driver as the drift tests.</summary>
    private static (float Longest, float MeanAngle, float MeanKmh) DriftHold(HandlingFixture f)
    {
        f.Seconds(0.5f);
        f.Until(() => f.SpeedKmh >= 60f, 20f, () => f.Hold(throttle: 1));
        for (int i = 0; i < 40; i++) { f.Hold(throttle: 0.5f, steer: 1, handbrake: i < 30 ? 1 : 0); f.Step(); }
        float held = 0f, longest = 0f, angles = 0f, kmh = 0f;
        for (int i = 0; i < 750; i++)
        {
            float beta = f.Vehicle.CarDynamics.SignedDriftAngle, a = MathF.Abs(beta), turn = beta < 0f ? 1f : -1f;
            f.Hold(throttle: Math.Clamp(0.6f + (40f - a) * 0.04f, 0.2f, 1f), steer: turn * Math.Clamp((40f - a) / 10f - a / 45f, -1f, 1f));
            f.Step();
            held = a is >= 25f and <= 55f ? held + HandlingFixture.Dt : 0f;
            longest = MathF.Max(longest, held);
            // Adding a 750th per step builds the mean over the whole 15 s, including the moments
            // right after the entry.
            angles += a / 750f;
            kmh += f.SpeedKmh / 750f;
        }
        return (longest, angles, kmh);
    }

    /// <summary>Mean slip angle and yaw rate over 5 s of a drift held at a fixed 80 % throttle, counter-steering only.</summary>
    private static (float Angle, float Yaw) FixedThrottleDrift(HandlingFixture f)
    {
        f.Seconds(0.5f);
        f.Until(() => f.SpeedKmh >= 60f, 20f, () => f.Hold(throttle: 1));
        for (int i = 0; i < 40; i++) { f.Hold(throttle: 0.5f, steer: 1, handbrake: i < 30 ? 1 : 0); f.Step(); }
        float angle = 0f, yaw = 0f;
        for (int i = 0; i < 250; i++)
        {
            float beta = f.Vehicle.CarDynamics.SignedDriftAngle, a = MathF.Abs(beta);
            // The throttle does not react to the angle here, unlike in DriftHold, where the
            // driver's corrections can hide what a part changes.
            f.Hold(throttle: 0.8f, steer: (beta < 0f ? 1f : -1f) * Math.Clamp((40f - a) / 10f - a / 45f, -1f, 1f));
            f.Step();
            angle += a / 250f;
            yaw += MathF.Abs(f.Vehicle.YawRate) / 250f;
        }
        return (angle, yaw);
    }

    [Fact]
    public void Engine_parts_and_weight_shorten_the_sprint()
    {
        // Each call builds its own car and disposes it before the next one starts, so no run
        // inherits speed, position or parts from another.
        float Sprint(params string[] p) { using var f = Car(p); return ZeroToHundred(f); }
        float Stop(params string[] p) { using var f = Car(p); return HundredToZero(f); }
        float stock = Sprint(), cams = Sprint("Race Cams"), engine = Sprint("Race Cams", "Big Turbo", "Big Block", "Race Nitrous"), light = Sprint("Carbon Panels");
        float stopStock = Stop(), stopBrakes = Stop("Race Calipers"), stopLight = Stop("Carbon Panels");
        output.WriteLine($"0-100 km/h: stock {stock:0.00} s, race cams {cams:0.00} s, best engine class {engine:0.00} s, carbon panels {light:0.00} s");
        output.WriteLine($"100-0 km/h: stock {stopStock:0.0} m, race calipers {stopBrakes:0.0} m, carbon panels {stopLight:0.0} m");
        // The full engine set contains the Race Cams as well, so the second half measures what the
        // other three parts add on top of them.
        Assert.True(cams < stock - 0.1f && engine < cams - 0.5f, "engine steps are felt");
        Assert.True(light < stock, "less weight accelerates sooner");
        // Only rules out a longer stop, with half a metre of tolerance; the gain of each brake
        // step is tested separately below.
        Assert.True(stopLight <= stopStock + 0.5f && stopBrakes <= stopStock + 0.5f, "no part makes the stop longer");
    }

    [Fact]
    public void Suspension_parts_lower_the_car_and_cut_its_lean_and_a_welded_diff_still_holds_the_drift()
    {
        (float, float) S(params string[] p) { using var f = Car(p); return Stance(f); }
        (float, float, float) D(params string[] p) { using var f = Car(p); return DriftHold(f); }
        var stock = S();
        var low = S("Race Coilovers");
        var stiff = S("Race Coilovers", "Race Springs");
        var driftStock = D();
        var driftLocked = D("Welded Diff");
        output.WriteLine($"body height at rest / roll at 60 km/h: stock {stock.Item1:0.000} m {stock.Item2:0.00}°, race coilovers {low.Item1:0.000} m {low.Item2:0.00}°, + race springs {stiff.Item1:0.000} m {stiff.Item2:0.00}°");
        output.WriteLine($"drift held 25-55° / mean angle / mean speed: stock diff {driftStock.Item1:0.0} s {driftStock.Item2:0.0}° {driftStock.Item3:0} km/h, welded diff {driftLocked.Item1:0.0} s {driftLocked.Item2:0.0}° {driftLocked.Item3:0} km/h");
        Assert.True(low.Item1 < stock.Item1 - 0.04f, "the coilovers lower the car visibly");
        // Compares sizes, because the sign of the roll only tells which way the car leans.
        Assert.True(MathF.Abs(stiff.Item2) < MathF.Abs(stock.Item2), "stiffer springs lean less");
        (float, float) T(params string[] p) { using var f = Car(p); return FixedThrottleDrift(f); }
        var fixedStock = T();
        var fixedLsd = T("Two-Way LSD");
        var fixedLocked = T("Welded Diff");
        output.WriteLine($"drift at 80 % throttle, mean angle / yaw rate: stock {fixedStock.Item1:0.0}° {fixedStock.Item2:0.00} rad/s, two-way LSD {fixedLsd.Item1:0.0}° {fixedLsd.Item2:0.00} rad/s, welded {fixedLocked.Item1:0.0}° {fixedLocked.Item2:0.00} rad/s");
        Assert.True(driftLocked.Item1 >= 10f, "the locked diff still holds the drift");
        // At a throttle that does not adapt, the locked differential must neither let the car
        // straighten out nor push it far round.
        Assert.InRange(fixedLocked.Item1, 10f, 40f);
    }

    /// <summary>The car's own steps of one type, cheapest first (the order a player buys them in); at least two of them.</summary>
    private static string[] Steps(int car, CarUIModification.ModificationType type, string what)
    {
        var steps = ContentCatalog.Car(car)!.Modifications.Where(m => m.modificationType == type).OrderBy(m => m.price).Select(m => m.name).ToArray();
        Assert.True(steps.Length >= 2, $"a ladder of {what} steps");
        return steps;
    }

    public static TheoryData<int> Cars => new() { 0, 1, 2, 3 };

    [Theory]
    [MemberData(nameof(Cars))]
    public void Each_brake_step_shortens_the_stop_from_100_kmh(int car)
    {
        var steps = Steps(car, CarUIModification.ModificationType.Brake, "brake");
        // The stock run comes first, so stops[i] belongs to steps[i - 1]. ToArray makes all the
        // drives happen here, once each.
        var stops = new[] { "" }.Concat(steps).Select(p => { using var f = Car(car, p); return HundredToZero(f); }).ToArray();
        output.WriteLine($"car {car} 100-0 km/h: stock {stops[0]:0.0} m, " + string.Join(", ", steps.Select((p, i) => $"{p} {stops[i + 1]:0.0} m")));
        // From 27.8 m/s, 35 m means a mean deceleration of about 11 m/s² and 50 m about 7.7 m/s².
        // This keeps the stock car in a plausible range before the steps are compared.
        Assert.InRange(stops[0], 35f, 50f);
        // half a metre a step at least: the stock brakes limit the stop and every step moves it toward the tyres' limit
        for (int i = 1; i < stops.Length; i++)
            Assert.True(stops[i] < stops[i - 1] - 0.5f, $"{steps[i - 1]}: {stops[i]:0.0} m after {stops[i - 1]:0.0} m");
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Each_differential_step_changes_how_the_drift_holds(int car)
    {
        var steps = Steps(car, CarUIModification.ModificationType.Diff, "differential");
        var runs = new[] { "" }.Concat(steps).Select(p =>
        {
            using var f = Car(car, p);
            var hold = DriftHold(f);
            // The second drive needs a car at rest, so it gets a new one. The first drive must be
            // finished by now, because building a fixture replaces the global settings and
            // catalogue.
            using var g = Car(car, p);
            var fixedThrottle = FixedThrottleDrift(g);
            return (Name: p == "" ? "stock" : p, hold.Longest, hold.MeanAngle, hold.MeanKmh, FixedAngle: fixedThrottle.Angle);
        }).ToArray();
        foreach (var r in runs)
            output.WriteLine($"car {car} {r.Name}: held {r.Longest:0.0} s, mean {r.MeanAngle:0.0}° {r.MeanKmh:0.0} km/h, at 80 % throttle {r.FixedAngle:0.0}°");
        for (int i = 0; i < runs.Length; i++)
        {
            // Compares each step with the one before it, not with stock. For the stock run the
            // index stops at 0, so it is paired with itself and only has to hold the drift for ten
            // seconds.
            var (a, b) = (runs[Math.Max(i - 1, 0)], runs[i]);
            Assert.True(b.Longest >= 10f, $"{b.Name} still holds the drift ({b.Longest:0.0} s)");
            if (i == 0) continue;
            // felt from the seat: the held slide settles half a degree or more elsewhere, carries a
            // km/h more or less, or holds half a second longer or shorter
            bool felt = MathF.Abs(b.MeanAngle - a.MeanAngle) >= 0.5f || MathF.Abs(b.FixedAngle - a.FixedAngle) >= 0.5f
                || MathF.Abs(b.MeanKmh - a.MeanKmh) >= 1f || MathF.Abs(b.Longest - a.Longest) >= 0.5f;
            // One noticeable difference is enough, since a differential step may show in angle,
            // speed or holding time and need not move all of them.
            Assert.True(felt, $"{b.Name} drifts like {a.Name}: held {b.Longest:0.0}/{a.Longest:0.0} s, mean {b.MeanAngle:0.0}/{a.MeanAngle:0.0}°, {b.MeanKmh:0.0}/{a.MeanKmh:0.0} km/h, fixed throttle {b.FixedAngle:0.0}/{a.FixedAngle:0.0}°");
        }
    }
}

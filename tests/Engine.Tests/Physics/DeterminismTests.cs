using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using SixTrials.Engine.Core;
using SixTrials.Engine.Hosting;
using SixTrials.Engine.Physics;

namespace SixTrials.Engine.Tests.Physics;

public class DeterminismTests
{
    private const string EnvFlag = "SIXTRIALS_PHYSICS_TRAJECTORY_SEED";

    /// <summary>
    /// When the test assembly is started as a program with the flag set, it prints a
    /// trajectory and exits; under the test runner the flag is absent and this does nothing.
    /// </summary>
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RunAsChildProcess()
    {
        var seed = Environment.GetEnvironmentVariable(EnvFlag);
        if (string.IsNullOrEmpty(seed)) return;
        Console.Out.Write(Trajectory(int.Parse(seed, CultureInfo.InvariantCulture)));
        Console.Out.Flush();
        Environment.Exit(0);
    }

    /// <summary>Balls and crates thrown from seeded places onto a floor, plus a ragdoll; every pose bit by bit.</summary>
    internal static string Trajectory(int seed)
    {
        var runtime = Runtime.CreateForTests(seed);
        var bodies = new List<Rigidbody>();
        runtime.Scenes.Register("d", _ =>
        {
            var floor = new SceneObject(runtime, "floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
            for (int i = 0; i < 8; i++)
            {
                var o = new SceneObject(runtime, "b" + i);
                o.Transform.Position = new Vector3(runtime.Random.Range(-1f, 1f), 1f + i * 0.4f, runtime.Random.Range(-1f, 1f));
                o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(runtime.Random.Range(0f, 3f), runtime.Random.Range(0f, 3f), 0);
                if (i % 2 == 0) o.AddComponent<SphereCollider>().Radius = 0.25f;
                else o.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.3f, 0.5f);
                var rb = o.AddComponent<Rigidbody>();
                rb.Velocity = new Vector3(runtime.Random.Range(-2f, 2f), 0, runtime.Random.Range(-2f, 2f));
                bodies.Add(rb);
            }
        });
        runtime.Scenes.LoadNow("d");
        var guard = RagdollTests.Mannequin(runtime, new Vector3(3, 0, 0));
        var ragdoll = guard.AddComponent<Ragdoll>();
        HeadlessHost.Advance(runtime, 0.1f);
        ragdoll.Die(new Vector3(-1f, 0.5f, 0.7f));
        bodies.AddRange(ragdoll.Bodies);

        var sb = new StringBuilder();
        for (int frame = 0; frame < 120; frame++)
        {
            runtime.Step(1f / 60f);
            if (frame % 10 != 9) continue;
            foreach (var b in bodies)
            {
                var p = b.Position;
                var q = b.Rotation;
                sb.Append(BitConverter.SingleToInt32Bits(p.X).ToString("x8", CultureInfo.InvariantCulture))
                  .Append(BitConverter.SingleToInt32Bits(p.Y).ToString("x8", CultureInfo.InvariantCulture))
                  .Append(BitConverter.SingleToInt32Bits(p.Z).ToString("x8", CultureInfo.InvariantCulture))
                  .Append(BitConverter.SingleToInt32Bits(q.W).ToString("x8", CultureInfo.InvariantCulture))
                  .Append(' ');
            }
            sb.Append('\n');
        }
        sb.Append(bodies[0].Position.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    private static string RunChild(int seed)
    {
        var dll = typeof(DeterminismTests).Assembly.Location;
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(dll);
        psi.Environment[EnvFlag] = seed.ToString(CultureInfo.InvariantCulture);
        using var p = Process.Start(psi)!;
        var errTask = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "child did not finish");
        Assert.True(p.ExitCode == 0, $"child failed: {errTask.Result}");
        return output;
    }

    [Fact]
    public void Two_processes_with_the_same_seed_produce_the_same_trajectory_bit_for_bit()
    {
        var first = RunChild(7);
        var second = RunChild(7);
        Assert.Equal(13, first.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal(first, second);
        // The scene really moves and depends on the seed, so the comparison means something.
        var lines = first.Split('\n');
        Assert.NotEqual(lines[0], lines[11]);
        Assert.NotEqual(first, RunChild(8));
    }

    /// <summary>
    /// Eight balls land at once on a floor inside one trigger volume. The physics finds its
    /// pairs in an order hashed from its tree's node numbers (with a seed that changes from
    /// process to process); <paramref name="padding"/> far-away boxes made first renumber
    /// those nodes here, as another process would reorder them.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(12)]
    public void Notifications_of_one_step_arrive_in_the_order_the_colliders_were_made(int padding)
    {
        var s = new PhysicsScene();
        for (int i = 0; i < padding; i++)
            s.Box("pad" + i, new Vector3(100 + i * 3, 0, 100), Vector3.One);
        var floor = s.Floor();
        var floorHits = floor.AddComponent<Recorder>();
        var zone = s.Box("zone", new Vector3(0, 0.5f, 0), new Vector3(10, 1, 10));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var entries = zone.AddComponent<Recorder>();
        var made = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            s.Ball("b" + i, new Vector3(-3.5f + i, 0.1f, (i * 5 % 8) - 3.5f));
            made.Add("b" + i);
        }

        s.Advance(0.1f);

        Assert.Equal(made.Select(n => "hit " + n + " Untagged"), floorHits.Events);
        Assert.Equal(made.Select(n => "enter " + n + " Untagged"), entries.Events);
    }
}

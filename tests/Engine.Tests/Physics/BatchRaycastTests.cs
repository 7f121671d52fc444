/*
 * Checks that raycasts run in batches or from many threads give the same answers as one query at a
 * time on the test's thread. BuildScene fills the current host with mixed colliders and returns
 * the rays, so a host must exist before it is called. Each comparison then runs the same commands
 * serially and in parallel and compares them by index. The last test covers the argument checks
 * and the empty batch.
 */
using System;
using System.Threading.Tasks;
using Xunit;
using static Engine.Tests.Physics.PhysicsFixture;

namespace Engine.Tests.Physics;

[Collection("Engine")]
public sealed class BatchRaycastTests
{
    /// <summary>
    /// The fixed seed makes scene and rays the same in each run. Positions and rays draw from one
    /// generator, so an added or removed draw shifts the values after it. The 100 objects are split
    /// evenly over five shapes, 20 of each, to reach the different ray tests.
    /// </summary>
    private static RaycastCommand[] BuildScene(int rays)
    {
        var random = new System.Random(7);
        for (int i = 0; i < 100; i++)
        {
            // The upper bound of Next is exclusive, so coordinates are whole numbers from -20 to
            // 19.
            var p = new Vector3(random.Next(-20, 20), random.Next(-20, 20), random.Next(-20, 20));
            switch (i % 5)
            {
                case 0:
                    Box("box" + i, p, new Vector3(1f + i % 4, 1f, 2f), layer: i % 5);
                    break;
                case 1:
                    Sphere("sphere" + i, p, 0.5f + i % 3, layer: i % 7);
                    break;
                case 2:
                    MeshCube("mesh" + i, p, 2f, layer: i % 3);
                    break;
                case 3:
                    {
                        // Capsules and convex meshes go through the solver's general (support-map) ray test.
                        var go = new GameObject("capsule" + i) { layer = i % 4 };
                        go.transform.position = p;
                        go.transform.rotation = Quaternion.Euler(i * 7f, i * 13f, 0f);
                        go.AddComponent<CapsuleCollider>().height = 3f;
                        break;
                    }

                default:
                    MeshCube("convex" + i, p, 2.5f, layer: i % 6).convex = true;
                    break;
            }
        }

        var commands = new RaycastCommand[rays];
        for (int i = 0; i < rays; i++)
        {
            // Rays start at z = -30 and aim at z = 30, so they begin and end beyond the range of
            // object centres. The direction is not normalized, and its length lies between 60 and
            // about 82.5.
            var from = new Vector3((float)random.NextDouble() * 40f - 20f, (float)random.NextDouble() * 40f - 20f, -30f);
            var to = new Vector3((float)random.NextDouble() * 40f - 20f, (float)random.NextDouble() * 40f - 20f, 30f);
            // Every fourth ray uses the mask for all layers, so the batch must apply the mask of
            // each command and not one mask for the whole array.
            commands[i] = new RaycastCommand(from, to - from, 80f, i % 4 == 0 ? Engine.Physics.AllLayers : Engine.Physics.DefaultRaycastLayers);
        }

        return commands;
    }

    [Fact]
    public void BatchedRaysOnWorkerThreadsGiveTheSerialHits()
    {
        using var host = Host();
        RaycastCommand[] commands = BuildScene(400);
        var results = new RaycastHit[commands.Length];

        RaycastBatch batch = RaycastCommand.ScheduleBatch(commands, results, 8);
        // The results are read only after Complete, which waits for the workers that fill the
        // array.
        batch.Complete();
        Assert.True(batch.isCompleted);

        int hits = 0;
        for (int i = 0; i < commands.Length; i++)
        {
            bool serial = Engine.Physics.Raycast(commands[i].from, commands[i].direction, out RaycastHit expected, commands[i].distance, commands[i].layerMask);
            // A ray without a hit is recognised by a null collider in its slot.
            Assert.Equal(serial, results[i].collider != null);
            if (serial)
            {
                hits++;
                Assert.Same(expected.collider, results[i].collider);
                // Distances and points are compared without a tolerance, so a batched ray has to
                // compute the very same numbers as a serial one.
                Assert.Equal(expected.distance, results[i].distance);
                Assert.Equal(expected.point, results[i].point);
            }
        }

        // For 400 rays the hits must lie between 40 and 360. Otherwise a scene that is missed or
        // hit by nearly all rays would make the comparison say little.
        Assert.InRange(hits, 40, commands.Length - 40);
    }

    [Fact]
    public void BatchedMultiHitRaysMatchRaycastAll()
    {
        using var host = Host();
        RaycastCommand[] commands = BuildScene(100);
        const int MAX_HITS = 3;
        // Each command owns MAX_HITS consecutive slots. The second hit of ray 5, for example, is
        // at 5 * 3 + 1 = 16.
        var results = new RaycastHit[commands.Length * MAX_HITS];
        RaycastCommand.ScheduleBatch(commands, results, 4, MAX_HITS).Complete();

        for (int i = 0; i < commands.Length; i++)
        {
            RaycastHit[] all = Engine.Physics.RaycastAll(commands[i].from, commands[i].direction, commands[i].distance, commands[i].layerMask);
            for (int k = 0; k < MAX_HITS; k++)
            {
                // Hits must come in the order RaycastAll returns them. Those beyond the third are
                // left out, and slots without a hit must hold no collider.
                Assert.Same(k < all.Length ? all[k].collider : null, results[i * MAX_HITS + k].collider);
            }
        }
    }

    [Fact]
    public void ConcurrentQueriesFromManyThreadsAgreeWithSerialOnes()
    {
        using var host = Host();
        RaycastCommand[] commands = BuildScene(300);
        var serial = new Collider?[commands.Length];
        var overlaps = new int[commands.Length];
        for (int i = 0; i < commands.Length; i++)
        {
            serial[i] = Engine.Physics.Raycast(commands[i].from, commands[i].direction, out RaycastHit h, commands[i].distance) ? h.collider : null;
            // The direction runs from start to target, so half of it leads to the middle of the
            // ray at z = 0, among the objects. Only the number of overlaps is compared.
            overlaps[i] = Engine.Physics.OverlapSphere(commands[i].from + commands[i].direction * 0.5f, 3f).Length;
        }

        var parallel = new Collider?[commands.Length];
        var parallelOverlaps = new int[commands.Length];
        // Up to eight threads query at once. Each index writes only its own element of the two
        // arrays, so they need no lock.
        Parallel.For(0, commands.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            parallel[i] = Engine.Physics.Raycast(commands[i].from, commands[i].direction, out RaycastHit h, commands[i].distance) ? h.collider : null;
            parallelOverlaps[i] = Engine.Physics.OverlapSphere(commands[i].from + commands[i].direction * 0.5f, 3f).Length;
        });

        Assert.Equal(serial, parallel);
        Assert.Equal(overlaps, parallelOverlaps);
    }

    [Fact]
    public void ScheduleBatchChecksItsBuffers()
    {
        using var host = Host();
        var commands = new RaycastCommand[4];
        // Four commands with one hit each need four result slots, so three are refused. Zero hits
        // per ray is refused as well, while an empty batch is valid and completes.
        Assert.Throws<ArgumentException>(() => RaycastCommand.ScheduleBatch(commands, new RaycastHit[3], 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => RaycastCommand.ScheduleBatch(commands, new RaycastHit[4], 1, 0));
        RaycastBatch empty = RaycastCommand.ScheduleBatch(Array.Empty<RaycastCommand>(), Array.Empty<RaycastHit>(), 1);
        empty.Complete();
        Assert.True(empty.isCompleted);
    }
}
